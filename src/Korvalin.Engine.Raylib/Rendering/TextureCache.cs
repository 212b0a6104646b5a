/*
 * Keeps one GPU texture per engine texture object and hands it out through Get, which uploads on
 * first use and refreshes pixels or filter when the engine side has changed. Get stamps the entry
 * with the current frame number, and EndFrame advances that number and periodically unloads
 * entries whose stamp is too old. EndFrame therefore has to run once per frame for ageing to work.
 * Dispose unloads whatever is left.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Korvalin.Engine.Content.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvalin.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine textures, keyed by the texture and re-uploaded when its <see cref="EngineTexture.Version"/>
/// changes. Textures unused for a while are released so that discarded images do not pile up on the GPU.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Checked only on every 120th frame, so a texture goes 601 to 720 frames after its last use:
    /// one last drawn in frame 0 survives the sweep at 600 (600 is not over 600) and goes at 720.
    /// </summary>
    private const int UnusedFramesBeforeRelease = 600;

    /// <summary>
    /// Keys compare by reference, so two texture objects with equal pixels get separate GPU copies.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = [];
    private long _frame;

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public bool PointFilter;
        public long LastUsed;
    }

    public int Count => _entries.Count;

    /// <summary>The GPU texture for an engine texture, uploading or updating it as needed.</summary>
    public RlTexture Get(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            // With the size unchanged the pixels are overwritten in place and the GPU id stays; a
            // new size needs a new texture, so the old one is unloaded first.
            if (e.Version != texture.Version && e.Texture.Width == texture.Width && e.Texture.Height == texture.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(e.Texture, texture.Pixels);
                e.Version = texture.Version;
            }
            else if (e.Version != texture.Version)
            {
                Raylib_cs.Raylib.UnloadTexture(e.Texture);
                e.Texture = Upload(texture);
                e.Version = texture.Version;
                // Deliberately set to the opposite value, so the check below sees a difference and
                // applies the filter to the fresh texture.
                e.PointFilter = !texture.PointFilter;
            }
            if (e.PointFilter != texture.PointFilter)
            {
                ApplyFilter(e.Texture, texture.PointFilter);
                e.PointFilter = texture.PointFilter;
            }
            return e.Texture;
        }
        var tex = Upload(texture);
        ApplyFilter(tex, texture.PointFilter);
        _entries[texture] = new Entry { Texture = tex, Version = texture.Version, PointFilter = texture.PointFilter, LastUsed = _frame };
        return tex;
    }

    /// <summary>Ends a frame: releases textures nobody drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (key, e) in _entries)
            if (_frame - e.LastUsed > UnusedFramesBeforeRelease) _stale.Add(key);
        foreach (var key in _stale)
        {
            Raylib_cs.Raylib.UnloadTexture(_entries[key].Texture);
            _entries.Remove(key);
        }
    }

    private static unsafe RlTexture Upload(EngineTexture texture)
    {
        // Raylib reads the pixels through a raw pointer, so the array must not move until the
        // upload call returns; the finally block unpins it even on an exception.
        var handle = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
            // Clamp is the resting state: WorldDrawer switches to Repeat for a single draw and
            // then puts Clamp back.
            Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
        finally
        {
            handle.Free();
        }
    }

    private static void ApplyFilter(RlTexture tex, bool point) =>
        Raylib_cs.Raylib.SetTextureFilter(tex, point ? TextureFilter.Point : TextureFilter.Bilinear);

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib_cs.Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
