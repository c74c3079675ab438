using System.Diagnostics;
using Raylib_cs;

namespace Scrapstorm.Engine.Raylib;

/// <summary>
/// The regular and bold TrueType fonts, found among the system's fonts (fontconfig first, then the usual
/// folders); raylib's built-in font when there are none, so a bare machine still shows text.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Glyphs are rasterised this tall and scaled (with mipmaps) to the size asked for.</summary>
    public const int BaseSize = 96;

    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
    ];

    private const int Padding = 4;

    private readonly bool _ownRegular, _ownBold;

    /// <summary>Fonts found and rasterised, waiting for a window to upload their atlases to.</summary>
    internal sealed record Prepared(Atlas? Regular, Atlas? Bold);

    internal sealed unsafe class Atlas(string path, Raylib_cs.Image image, GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        public readonly string Path = path;
        public readonly Raylib_cs.Image Image = image;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly int Count = count;
    }

    /// <summary>
    /// Finds the fonts and rasterises their glyphs, which needs no window: started before the window is
    /// created, this work (a good part of the start) runs beside it on another core.
    /// </summary>
    public static Task<Prepared> PrepareAsync() => Task.Run(() => new Prepared(
        Rasterise(Find("sans-serif:style=Regular", RegularCandidates)),
        Rasterise(Find("sans-serif:style=Bold", BoldCandidates))));

    /// <summary>Uploads prepared atlases; call it on the window's thread once the window is open.</summary>
    public FontLibrary(Prepared prepared)
    {
        (Regular, _ownRegular, RegularPath) = Upload(prepared.Regular);
        (Bold, _ownBold, BoldPath) = Upload(prepared.Bold);
        if (!_ownBold && _ownRegular) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public string? RegularPath { get; }
    public string? BoldPath { get; }
    public bool IsTrueType => _ownRegular || _ownBold;

    private static string? Find(string pattern, string[] candidates)
    {
        var viaFontconfig = AskFontconfig(pattern);
        if (viaFontconfig is not null) return viaFontconfig;
        foreach (var c in candidates) if (File.Exists(c)) return c;
        return null;
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return p.ExitCode == 0 && File.Exists(path) && ext is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    // The game's texts are English; Latin-1 keeps a level's or a file's name with an accent readable.
    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 127 - 32), .. Enumerable.Range(160, 256 - 160)];

    /// <summary>The glyphs of one font packed into an atlas image with its mipmaps, as raylib's font loading does, without a texture yet.</summary>
    private static unsafe Atlas? Rasterise(string? path)
    {
        if (path is null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
        {
            GlyphInfo* glyphs = RL.LoadFontData(bytes, data.Length, BaseSize, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            Raylib_cs.Image atlas = RL.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, BaseSize, Padding, 0);
            // Text is drawn from the atlas alone: the glyphs' own images would only take memory.
            for (int i = 0; i < Codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            // The smaller levels are made here, off the window's thread: the driver's own mipmap generation
            // costs a software renderer well over 100 ms on the first call (it compiles a shader for it).
            RL.ImageMipmaps(&atlas);
            return new Atlas(path, atlas, glyphs, recs, Codepoints.Length);
        }
    }

    private static unsafe (Font, bool, string?) Upload(Atlas? atlas)
    {
        if (atlas is null) return (RL.GetFontDefault(), false, null);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = atlas.Count,
            GlyphPadding = Padding,
            Texture = RL.LoadTextureFromImage(atlas.Image),
            Recs = atlas.Recs,
            Glyphs = atlas.Glyphs,
        };
        RL.UnloadImage(atlas.Image);
        if (font.Texture.Id == 0)
        {
            RL.UnloadFont(font);
            return (RL.GetFontDefault(), false, null);
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true, atlas.Path);
    }

    public void Dispose()
    {
        if (_ownRegular) RL.UnloadFont(Regular);
        if (_ownBold && !Same(Bold, Regular)) RL.UnloadFont(Bold);
    }

    private static bool Same(Font a, Font b) => a.Texture.Id == b.Texture.Id;
}
