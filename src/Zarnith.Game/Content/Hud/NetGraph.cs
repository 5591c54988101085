using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Networking;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Hud;

/// <summary>F3 shows or hides a small panel of the client's own link figures, refreshed a few times a second.</summary>
public sealed class NetGraph : Component
{
    public GameObject? panel;
    public UiText? figures;
    public float refreshEvery = 0.5f;

    private double _nextAt;

    public bool IsShown => panel is { ActiveSelf: true };

    protected override void OnUpdate()
    {
        if (panel is null) return;
        if (Runtime.Input.GetKeyDown(Key.F3))
        {
            panel.SetActive(!panel.ActiveSelf);
            _nextAt = 0;
        }
        if (!panel.ActiveSelf || Time.UnscaledTime < _nextAt || figures is null) return;
        _nextAt = Time.UnscaledTime + refreshEvery;
        figures.Text = Runtime.GetService<NetworkSession>() is { } net ? Describe(net.Quality) : "offline";
    }

    /// <summary>The panel's lines for one measurement.</summary>
    public static string Describe(in ConnectionQuality q) =>
        $"ping {q.PingMs} ms   jitter {q.JitterMs} ms\n" +
        $"loss {q.LossPercent:0.#}%\n" +
        $"in {q.KbitPerSecondIn:0.0} kbit/s   out {q.KbitPerSecondOut:0.0} kbit/s\n" +
        $"server sends {q.ServerSendRate:0} /s" +
        (q.SecondsSinceHeard >= SilenceShownAfter ? $"\nnothing heard for {q.SecondsSinceHeard:0.0} s" : "");

    /// <summary>Seconds without a word from the server before the graph says so (a few frames of quiet are normal).</summary>
    public const double SilenceShownAfter = 0.5;
}
