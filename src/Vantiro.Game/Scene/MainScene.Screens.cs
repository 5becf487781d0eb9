namespace Vantiro.Game;

public static partial class MainScene
{
    /// <summary>The UI canvas: the drag area, the top bar and every panel, with the panel manager on the canvas.</summary>
    static partial void BuildScreens(SceneRefs refs) => ScreensLayout.Build(refs);
}
