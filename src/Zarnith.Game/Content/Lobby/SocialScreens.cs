using System.Numerics;
using Zarnith.Content.Cosmetics;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;

namespace Zarnith.Content.Lobby;

/// <summary>
/// Adds the social screens to the main menu: the hat catalogue and inventory, the custom-game browser with its
/// room view and chat (opened by the menu's custom-game button), and the hat customizer with its own button.
/// </summary>
public sealed class SocialScreens
{
    private readonly MenuUi _ui;

    public SocialScreens(MenuUi ui) => _ui = ui;

    public void Build(GameObject root, SampleMainMenu menu, Connector connector)
    {
        var content = root.Runtime.GetService<SocialContent>();
        var database = new GameObject("Item Database");
        database.AddComponent<ItemDatabase>().hats = content?.hats ?? [];
        root.Scene.CreateObject("Inventory").AddComponent<SampleInventory>().items = content?.inventory ?? [];

        // The button belongs to the menu's own layer: made before any overlay, every overlay covers it.
        GameObject? overlay = null;
        CharacterCustomizer? customizer = null;
        _ui.Button(root, "Hats", "Hats", new Vector2(0, 52), new Vector2(220, 64), () =>
        {
            overlay!.SetActive(true);
            customizer!.Open();
        }, new Vector2(0.5f, 0f), icon: "hat_crown");

        var (browser, roomView) = new LobbyScreen(_ui).Build(root, connector.maps);
        menu.customGameRoomPanel = roomView;
        // The list shown on opening is the latest report, not only the next one.
        menu.customMatchBTN?.OnClick.AddListener(() =>
        {
            browser.SetActive(true);
            browser.GetComponent<LobbyBrowserUI>()?.RefreshBrowser();
        });

        (overlay, customizer) = new CustomizerScreen(_ui).Build(root, () =>
        {
            overlay!.SetActive(false);
            MusicController.instance?.PlayButtonSound();
        });
        overlay.SetActive(false);
    }
}
