/*
 * Picks black or white for the version text by the brightness of the host's clear colour, read
 * anew each draw.
 */
using Mervane.Engine;
using Raylib_cs;
using Color = Mervane.Engine.Color;

namespace Mervane.Host;

/// <summary>Draws the program's version in the bottom-left corner, over everything else.</summary>
public sealed class VersionTextPass : IRenderPass
{
    public const int FontSize = 20;
    public const int Margin = 10;

    private readonly HostWindow _host;

    public VersionTextPass(HostWindow host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    public int Order => 1000;

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Color c = _host.ClearColor;
        // Green weighs most: a pure green background gives 0.7152, so black text; pure red gives
        // 0.2126, so white.
        float luminance = (0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b);
        Color text = luminance > 0.5f ? Color.black : Color.white;
        int height = Raylib.GetRenderHeight();
        // DrawText takes the text's top edge, hence FontSize is subtracted too: height 720 gives y
        // 690.
        Raylib.DrawText(world.Application.version, Margin, height - Margin - FontSize, FontSize, HostWindow.ToRaylib(text));
    }
}
