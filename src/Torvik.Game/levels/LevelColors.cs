using System.Globalization;

namespace Torvik;

/// <summary>Colours of level files ("#RRGGBB" or "#RRGGBBAA") and the default plate palette by layer.</summary>
public static class LevelColors
{
    /// <summary>Bright, distinct plate colours; a plate without a colour takes the one of its layer.</summary>
    public static readonly string[] LayerPalette =
    {
        "#F2A33A", "#4FB3E8", "#7BCB5A", "#E8637A", "#A77BE0", "#F2D23A", "#3ACBB5", "#F28A5A",
    };

    public static bool TryParse(string? hex, out (float r, float g, float b, float a) rgba)
    {
        rgba = default;
        if (string.IsNullOrEmpty(hex) || hex[0] != '#' || (hex.Length != 7 && hex.Length != 9)) return false;
        if (!uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 7) v = (v << 8) | 0xFF;
        rgba = (((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static string ForLayer(int layer) => LayerPalette[((layer - 1) % LayerPalette.Length + LayerPalette.Length) % LayerPalette.Length];
}
