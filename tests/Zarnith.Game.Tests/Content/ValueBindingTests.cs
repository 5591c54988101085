/*
 * Checks that a JSON object bound once against a type's public fields can fill several instances,
 * each with an array and a list of its own. One test changes a filled copy before filling the
 * next, so shared storage would show. The other expects a wrong name or value to throw from
 * BindObject, before there is an instance to apply it to.
 */
using System.Numerics;
using System.Text.Json;
using Zarnith.Content.Data;

namespace Zarnith.Game.Tests.Content;

public class ValueBindingTests
{
    public sealed class Settings
    {
        public int count;
        public Vector2 size;
        public string label = "";
        public int[] steps = [];
        public List<float> weights = new();
    }

    [Fact]
    public void OneBindingFillsEveryCopyAndNoCopySharesAnArrayOrListWithAnother()
    {
        var json = JsonDocument.Parse("""{"count": 3, "size": [1.5, 2], "label": "x", "steps": [1, 2], "weights": [0.5]}""").RootElement;
        var binding = new ValueBinder().BindObject(typeof(Settings), json, "test");
        var a = new Settings();
        var b = new Settings();

        binding.Apply(a);
        // Both collections of a are changed before b is filled, so storage handed out twice by the
        // binding would show up in b.
        a.steps[0] = 99;
        a.weights.Add(9f);
        binding.Apply(b);

        Assert.Equal((3, new Vector2(1.5f, 2), "x"), (b.count, b.size, b.label));
        Assert.Equal([1, 2], b.steps);
        Assert.Equal([0.5f], b.weights);
        Assert.Equal([99, 2], a.steps);
    }

    [Fact]
    public void AnUnknownSettingOrAValueThatDoesNotFitFailsWhenBoundNotWhenFirstApplied()
    {
        var binder = new ValueBinder();
        var unknown = Assert.Throws<FormatException>(() => binder.BindObject(typeof(Settings), JsonDocument.Parse("""{"cuont": 3}""").RootElement, "test"));
        Assert.Contains("no setting \"cuont\"", unknown.Message);

        var misfit = Assert.Throws<FormatException>(() => binder.BindObject(typeof(Settings), JsonDocument.Parse("""{"count": "three"}""").RootElement, "test"));
        Assert.Equal("test.count: cannot read \"three\" as Int32", misfit.Message);
    }
}
