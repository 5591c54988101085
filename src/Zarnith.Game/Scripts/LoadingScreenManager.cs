using Zarnith.Engine.Core;
using Zarnith.Engine.Scenes;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>Drives the loading scene: opens the scene the game asked for and shows how far its loading has come.</summary>
public sealed class LoadingScreenManager : Component
{
    public UiSlider? loadingBar;

    private SceneLoadOperation? _operation;

    protected override void OnStart()
    {
        _operation = Runtime.Scenes.LoadSceneAsync(DataCarrier.sceneToLoad);
        if (_operation is null) Helper.LogError(this, "Cannot load the scene \"" + DataCarrier.sceneToLoad + "\".");
    }

    protected override void OnUpdate()
    {
        if (loadingBar is not null && _operation is not null) loadingBar.Value = _operation.Progress;
    }
}
