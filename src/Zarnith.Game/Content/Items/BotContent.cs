using Zarnith.Engine.Core;

namespace Zarnith.Content.Items;

/// <summary>The local watcher every peer makes for each bot; never sent over the network, so it needs no name in the registry.</summary>
public static class BotContent
{
    public static readonly Template SpawnerTemplate = new("BotSpawner", static o => o.AddComponent<BotSpawner>());
}
