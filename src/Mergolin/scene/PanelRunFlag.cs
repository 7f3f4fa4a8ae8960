using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>Calls one handler when its panel starts showing and another when it has been hidden (the run
/// flag's pause and resume for panels over the board).</summary>
public sealed class PanelRunFlag : Component
{
    private Action _opened = () => { };
    private Action _closed = () => { };
    private bool _open;

    public void Set(Action opened, Action closed)
    {
        _opened = opened;
        _closed = closed;
        var panel = GetComponent<Panel>()!;
        panel.Hidden += () =>
        {
            if (!_open) return;
            _open = false;
            _closed();
        };
    }

    protected override void OnEnable()
    {
        if (_open) return;
        _open = true;
        _opened();
    }
}
