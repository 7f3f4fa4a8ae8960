using Mergolin.Engine;

namespace Mergolin.Services.Local;

/// <summary>Gives a desktop service a call once per frame on the main loop, from an object of its own that
/// survives scene loads. Made before the game's scene, it runs before the game's components each frame.</summary>
internal sealed class FrameHook : Component
{
    private Action _onFrame = () => { };

    public static FrameHook Attach(World world, string name, Action onFrame)
    {
        var go = world.CreateObject(name);
        world.KeepAcrossLoads(go);
        var hook = go.AddComponent<FrameHook>();
        hook._onFrame = onFrame;
        return hook;
    }

    protected override void Update() => _onFrame();
}
