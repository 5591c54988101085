/*
 * Swaps the hat visual on a character. Each Refresh destroys what the previous one spawned, looks
 * chosenHat up in ItemDatabase and instantiates that hat's template under the hat point. A
 * PlayerController must sit on the same object, or the component destroys itself when enabled.
 */
using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>Dresses the character on the same object: puts the chosen hat's visual on the active model's hat point.</summary>
public sealed class CosmeticsManager : Component
{
    public int chosenHat = -1;

    private PlayerController? _player;
    private List<GameObject> _spawnedItems = new();

    protected override void OnEnabled()
    {
        _player = GetComponent<PlayerController>();
        if (_player is not null) return;
        Helper.LogError(this, "Cosmetics Manager should be attach to the same object the Player Controller is attached to.");
        DestroySelf();
    }

    public void Refresh(Cosmetics cosmetics)
    {
        chosenHat = cosmetics.hat;
        Refresh();
    }

    public void Refresh()
    {
        // Clearing comes before the checks below, so -1 or a failed lookup leaves the character
        // bareheaded. A visual may already be gone, for instance together with the model it hung
        // from.
        for (int i = 0; i < _spawnedItems.Count; i++)
            if (!_spawnedItems[i].IsDestroyed) Destroy(_spawnedItems[i]);
        _spawnedItems = new List<GameObject>();
        if (chosenHat < 0) return;

        _player ??= GetComponent<PlayerController>();
        var hat = ItemDatabase.instance?.HatAt(chosenHat);
        if (hat?.itemTemplate is null)
        {
            Helper.LogError(this, $"No hat {chosenHat} in the item database.");
            return;
        }
        var hatPoint = _player is { characters.Length: > 0 } ? _player.character.hatPoint : null;
        if (hatPoint is null)
        {
            Helper.LogError(this, "The character model has no hat point.");
            return;
        }
        // The hat hangs from the model active at this moment, so a later change of model needs
        // another Refresh.
        var visual = Instantiate(hat.itemTemplate, hatPoint.Position, 0f, hatPoint);
        visual.Transform.LocalRotation = 0f;
        visual.Transform.LocalPosition = Vector3.Zero;
        visual.Transform.LocalScale = Vector3.One;
        _spawnedItems.Add(visual);
    }
}
