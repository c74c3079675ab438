namespace Scrapstorm.Engine;

public sealed partial class Runtime
{
    private UISystem? _ui;

    /// <summary>Layout, drawing order and pointer routing of the UI canvases.</summary>
    public UISystem UI => _ui ??= new UISystem(this);

    private void ProcessUIPointer() => _ui?.ProcessPointer();

    private void LayoutUI() => _ui?.Layout();
}
