using System.Collections.Concurrent;

namespace Tetherlight.Platform;

/// <summary>
/// Clips made by code: named recipes that turn a seed into a clip. The scene loader asks it for
/// clip entries such as <c>{ "synth": "chain-clink", "seed": 1 }</c>; the game registers its sound
/// set at start-up. Each (name, seed) is made once per process and shared after that, so every
/// scene that names it gets the same clip. Clips are immutable, so sharing them is safe.
///
/// Process-wide by design, like the assets it stands for; safe to use from several threads (the
/// first request for a clip makes it, others asking for the same one wait for it).
/// </summary>
public static class ClipLibrary
{
    private static readonly ConcurrentDictionary<string, Func<int, AudioClip>> recipes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(string Name, int Seed), Lazy<AudioClip>> clips = new();

    /// <summary>
    /// Registers a recipe under a name. Registering the same recipe again changes nothing; a different
    /// recipe under a known name replaces it, and clips made by the old one are made anew on request.
    /// </summary>
    public static void Register(string name, Func<int, AudioClip> recipe)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(recipe);
        var previous = recipes.GetOrAdd(name, recipe);
        if (previous == recipe) return;
        recipes[name] = recipe;
        foreach (var key in clips.Keys)
        {
            if (key.Name == name) clips.TryRemove(key, out _);
        }
    }

    public static bool IsRegistered(string name) => recipes.ContainsKey(name);

    /// <summary>The registered names, sorted.</summary>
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
    /// The clip of a recipe for a seed, made on first request. Unknown names raise
    /// <see cref="KeyNotFoundException"/> naming the known ones; a recipe that fails raises its own
    /// error on every request (a failed clip is not kept).
    /// </summary>
    public static AudioClip Create(string name, int seed)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!recipes.TryGetValue(name, out var recipe))
        {
            var known = recipes.IsEmpty ? "none is registered" : "known: " + string.Join(", ", Names);
            throw new KeyNotFoundException($"unknown sound recipe '{name}' ({known})");
        }
        var key = (name, seed);
        var lazy = clips.GetOrAdd(key, k => new Lazy<AudioClip>(() => recipe(k.Seed) ?? throw new InvalidOperationException($"sound recipe '{k.Name}' made no clip")));
        try
        {
            return lazy.Value;
        }
        catch
        {
            clips.TryRemove(new KeyValuePair<(string, int), Lazy<AudioClip>>(key, lazy));
            throw;
        }
    }
}
