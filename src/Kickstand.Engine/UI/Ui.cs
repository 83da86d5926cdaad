namespace Kickstand.Engine;

/// <summary>Static view of the running world's UI.</summary>
public static class Ui
{
    static UiSystem? S => World.Current?.GetSystem<UiSystem>();

    /// <summary>Whether the pointer is over the UI, so the world should ignore it.</summary>
    public static bool IsPointerOverUi(int pointerId = 0) => S?.IsPointerOverUi(pointerId) ?? false;

    /// <summary>Whether a panel works the keyboard and pad now (a focus scope is open).</summary>
    public static bool PanelHasKeys => S?.TopScope != null;

    /// <summary>A scripted click on a UI object by name or path.</summary>
    public static bool Click(string nameOrPath) => S?.Click(nameOrPath) ?? false;
}
