namespace Mergolin.Screens;

/// <summary>A screen-level component that can be prepared, shown and hidden.</summary>
public interface IScreen
{
    void init();
    void show();
    void hide();
}
