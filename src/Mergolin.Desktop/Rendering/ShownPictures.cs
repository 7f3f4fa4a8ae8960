using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Image = Mergolin.Engine.UI.Image;

namespace Mergolin.Desktop.Rendering;

/// <summary>The pictures the world shows now, as the renderer would draw them: those of active pictures, the swap
/// pictures of their buttons and those of particle effects, each with its size in canvas units before the
/// object's scale (zero: the picture's own) and the transform it is drawn with.</summary>
internal static class ShownPictures
{
    public static void ForEach<TState>(World world, TState state, Action<TState, Sprite, Vector2, Mergolin.Engine.Transform> visit) =>
        ForEach(world, null, state, visit);

    /// <param name="leaveOut">A subtree not to visit (null: none).</param>
    public static void ForEach<TState>(World world, GameObject? leaveOut, TState state, Action<TState, Sprite, Vector2, Mergolin.Engine.Transform> visit)
    {
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], leaveOut, state, visit);
    }

    /// <summary>The same for one subtree only.</summary>
    public static void ForEachUnder<TState>(GameObject root, TState state, Action<TState, Sprite, Vector2, Mergolin.Engine.Transform> visit) =>
        Visit(root, null, state, visit);

    private static void Visit<TState>(GameObject go, GameObject? leaveOut, TState state, Action<TState, Sprite, Vector2, Mergolin.Engine.Transform> visit)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed || go == leaveOut) return;
        var comps = go.Components;
        Image? image = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image { Enabled: true } im:
                    image = im;
                    if (im.Sprite != null) visit(state, im.Sprite, im.Size, im.Transform);
                    break;
                case Button { Enabled: true } b when image != null:
                    if (b.HighlightedSprite != null) visit(state, b.HighlightedSprite, image.Size, b.Transform);
                    if (b.PressedSprite != null) visit(state, b.PressedSprite, image.Size, b.Transform);
                    if (b.DisabledSprite != null) visit(state, b.DisabledSprite, image.Size, b.Transform);
                    break;
                case ParticleEffect { Enabled: true, Sprite: { } s } p:
                    visit(state, s, new Vector2(p.SizeMax, p.SizeMax * s.Height / s.Width), p.Transform);
                    break;
            }
        }
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], leaveOut, state, visit);
    }
}
