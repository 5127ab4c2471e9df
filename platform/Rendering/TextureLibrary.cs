using System.Collections.Concurrent;

namespace Tetherlight.Platform;

/// <summary>
/// Where textures come from, made once per process and shared: PNG files under assets/ (decoded by
/// <see cref="PngImage"/>), and pictures made by code, named recipes that turn a seed and a size into
/// pixels. Scene files name them in their "textures" section (docs/SCENE_FORMAT.md); the game
/// registers its picture set at start-up, as it does its sounds with <see cref="ClipLibrary"/>.
///
/// A file is read again only when it changed on disk since it was read; a (recipe, seed, size) is
/// made once. Process-wide by design, like the assets it stands for; safe to use from several
/// threads (the first request makes a texture, others asking for the same one wait for it).
/// </summary>
public static class TextureLibrary
{
    /// <summary>Makes the RGBA8 pixels (row by row from the top, width × height × 4 bytes) of a picture for a seed.</summary>
    public delegate byte[] Recipe(int seed, int width, int height);

    private static readonly ConcurrentDictionary<string, Recipe> recipes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(string Name, int Seed, int Width, int Height), Lazy<Texture>> made = new();
    private static readonly ConcurrentDictionary<string, (DateTime Written, long Length, Lazy<Texture> Texture)> files = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers a recipe under a name. Registering the same recipe again changes nothing; a different
    /// recipe under a known name replaces it, and pictures made by the old one are made anew on request.
    /// </summary>
    public static void Register(string name, Recipe recipe)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(recipe);
        var previous = recipes.GetOrAdd(name, recipe);
        if (previous == recipe) return;
        recipes[name] = recipe;
        foreach (var key in made.Keys)
        {
            if (key.Name == name) made.TryRemove(key, out _);
        }
    }

    public static bool IsRegistered(string name) => recipes.ContainsKey(name);

    /// <summary>The registered recipe names, sorted.</summary>
    public static string[] Names
    {
        get
        {
            var names = recipes.Keys.ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>
    /// The picture of a recipe for a seed and size, made on first request. An unknown name raises
    /// <see cref="KeyNotFoundException"/> naming the known ones; a size outside
    /// 1..<see cref="Texture.MaxSize"/>, or a recipe that returns the wrong number of bytes, raises
    /// <see cref="ArgumentException"/>. A failed picture is not kept.
    /// </summary>
    public static Texture Create(string name, int seed, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!recipes.TryGetValue(name, out var recipe))
        {
            var known = recipes.IsEmpty ? "none is registered" : "known: " + string.Join(", ", Names);
            throw new KeyNotFoundException($"unknown picture generator '{name}' ({known})");
        }
        if (!Texture.IsValidSize(width, height))
        {
            throw new ArgumentException($"a picture is 1 to {Texture.MaxSize} pixels wide and high, not {width} × {height}");
        }
        var key = (name, seed, width, height);
        var lazy = made.GetOrAdd(key, k => new Lazy<Texture>(() =>
        {
            var pixels = recipe(k.Seed, k.Width, k.Height)
                ?? throw new ArgumentException($"picture generator '{k.Name}' made no pixels");
            return new Texture(k.Seed == 0 ? k.Name : k.Name + "#" + k.Seed, k.Width, k.Height, pixels);
        }));
        try
        {
            return lazy.Value;
        }
        catch
        {
            made.TryRemove(new KeyValuePair<(string, int, int, int), Lazy<Texture>>(key, lazy));
            throw;
        }
    }

    /// <summary>
    /// The texture of a PNG file (full path), read on first request and again only after the file
    /// changed. A missing file raises <see cref="FileNotFoundException"/>; an unreadable image, or
    /// one of no pixels or larger than <see cref="Texture.MaxSize"/>, <see cref="InvalidDataException"/>.
    /// </summary>
    public static Texture LoadFile(string fullPath)
    {
        var info = new FileInfo(fullPath);
        if (!info.Exists) throw new FileNotFoundException($"no such file '{info.Name}'", fullPath);
        var stamp = (info.LastWriteTimeUtc, info.Length);
        var entry = files.AddOrUpdate(fullPath,
            _ => (stamp.LastWriteTimeUtc, stamp.Length, Read(fullPath)),
            (_, old) => old.Written == stamp.LastWriteTimeUtc && old.Length == stamp.Length ? old : (stamp.LastWriteTimeUtc, stamp.Length, Read(fullPath)));
        try
        {
            return entry.Texture.Value;
        }
        catch
        {
            files.TryRemove(new KeyValuePair<string, (DateTime, long, Lazy<Texture>)>(fullPath, entry));
            throw;
        }

        static Lazy<Texture> Read(string path) => new(() =>
        {
            var pixels = PngImage.Decode(File.ReadAllBytes(path), out int w, out int h);
            return new Texture(Path.GetFileName(path), w, h, pixels);
        });
    }
}
