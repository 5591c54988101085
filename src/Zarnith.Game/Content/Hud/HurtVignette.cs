using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Hud;

/// <summary>
/// Draws the hurt flash as red edges: the HUD drives the overlay image's colour (opaque on a hit, fading to
/// transparent), and the edge images follow its strength with their own red tones.
/// </summary>
public sealed class HurtVignette : Component
{
    public UiImage? overlay;
    public UiImage[] edges = [];
    public Color[] edgeColors = [];

    protected override void OnLateUpdate()
    {
        if (overlay is null) return;
        float strength = overlay.Color.A;
        for (int i = 0; i < edges.Length && i < edgeColors.Length; i++)
        {
            var c = edgeColors[i];
            edges[i].Color = c with { A = c.A * strength };
            edges[i].Enabled = strength > 0.004f;
        }
    }
}
