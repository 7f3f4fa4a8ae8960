namespace Mergolin.Engine;

/// <summary>Gives a service a call once per frame on the main loop, from an object of its own that survives scene
/// loads. Made before the game's scene, it runs before the game's components each frame.</summary>
public sealed class FrameHook : Component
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

    protected internal override void Update() => _onFrame();
}
