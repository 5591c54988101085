/*
 * Lays out the loading screen as one canvas built from the back forward: cavern picture, dark
 * tint, logo, label and progress bar, with LoadingScreenManager given the bar so it can move it.
 */
using System.Numerics;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Scenes;

/// <summary>Builds the "LoadingScreen" scene: the logo, a progress bar and the manager that opens the next scene.</summary>
public sealed class LoadingScreenScene
{
    public const string SceneName = "LoadingScreen";

    private readonly MenuUi _ui;

    public LoadingScreenScene(MenuUi ui) => _ui = ui;

    public SceneDefinition Definition => new(SceneName, Build);

    private void Build(Scene scene)
    {
        var root = _ui.Canvas(scene, "Loading Canvas").GameObject;
        var backdrop = MenuUi.FullScreen(root, "Backdrop").GameObject.AddComponent<UiImage>();
        // The sky sprite comes from the look-up given to MenuUi; a missing name leaves the image
        // without a sprite.
        backdrop.Sprite = _ui.Sprite("bg_cavern_sky");
        var dim = MenuUi.FullScreen(root, "Dim").GameObject.AddComponent<UiImage>();
        dim.Color = new Color(0.02f, 0.03f, 0.07f, 0.55f);
        _ui.Image(root, "Logo", "logo", new Vector2(0, 90), new Vector2(510, 120));
        MenuUi.Text(root, "Label", "Loading...", new Vector2(0, -30), new Vector2(400, 48), 30, color: MenuUi.Accent, bold: true);
        var bar = _ui.Slider(root, "Loading Bar", new Vector2(0, -90), 560);
        // The bar only shows progress, so the player must not be able to drag it.
        bar.Interactable = false;
        scene.CreateObject("Loading Screen Manager").AddComponent<LoadingScreenManager>().loadingBar = bar;
    }
}
