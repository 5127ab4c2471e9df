using System.Text;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Storage;

namespace Tetherlight.Tests.Scenes;

/// <summary>
/// Malformed variants of the shipped files (see <see cref="SceneMutator"/>) load into a scene that
/// runs, or stop with one <see cref="SceneLoadException"/> (or, from a component's start, one
/// <see cref="SceneDataException"/>) on one line; nothing else may escape, at load or in the first
/// second. The suite runs a sample of about 40 variants of each file. To hunt further, set
/// TETHERLIGHT_SCENE_FUZZ to a number of variants per file or to "all", which also adds the slice
/// (every variant of the demos and templates takes a few minutes, of the slice about two hours);
/// TETHERLIGHT_SCENE_FUZZ_REPORT names a file for the findings. Filter on the file's name to hunt
/// in one: --filter "FullyQualifiedName~SceneFuzz&amp;DisplayName~slice".
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public class SceneFuzzTests
{
    private const int SampleSize = 40;

    private static readonly string? Hunt = Environment.GetEnvironmentVariable("TETHERLIGHT_SCENE_FUZZ");

    // The file that is mutated, and the scene that reads it.
    public static TheoryData<string, string> Files
    {
        get
        {
            var files = new TheoryData<string, string>
            {
                { "scenes/rope-demo.json", "rope-demo" },
                { "scenes/puzzle-demo.json", "puzzle-demo" },
                { "scenes/creature-demo.json", "creature-demo" },
                { "scenes/stations-demo.json", "stations-demo" },
                { "templates/rope.json", "rope-demo" },
                { "templates/creature.json", "creature-demo" },
                { "templates/station.json", "stations-demo" },
                { "scenes/props-demo.json", "props-demo" },
                { "templates/props.json", "props-demo" },
                { "scenes/maze-demo.json", "maze-demo" },
                { "templates/maze.json", "maze-demo" },
                { "templates/maze-play.json", "maze-demo" },
            };
            // The slice is large and, beyond the demos, holds only the ending: only a hunt goes through it.
            if (Hunt is not null)
            {
                files.Add("scenes/slice.json", "slice");
                files.Add("templates/ending.json", "slice");
            }
            return files;
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void MalformedVariantsLoadOrFailWithOneSceneError(string file, string scene)
    {
        int wanted = Hunt == "all" ? int.MaxValue : int.TryParse(Hunt, out int n) && n > 0 ? n : SampleSize;
        using var assets = new TempFolder();
        CopyAssets(TestAssets.Directory, assets.Path);
        var target = Path.Combine(assets.Path, file);
        var original = File.ReadAllText(target);
        // A prime stride spreads the sample over the whole file and over the kinds of replacement.
        long total = (long)SceneMutator.CountValues(original) * SceneMutator.Replacements.Length;
        int stride = wanted >= total ? 1 : NextPrime((int)(total / wanted));
        while (stride > 1 && stride % SceneMutator.Replacements.Length == 0) stride = NextPrime(stride + 1);
        var crashes = new StringBuilder();
        int tried = 0, crashed = 0;
        var loader = new SceneLoader(assets.Path);
        App.GameHost.RegisterGame();
        foreach (var v in SceneMutator.Variants(original, stride))
        {
            tried++;
            File.WriteAllText(target, v.Json);
            var failure = TryVariant(loader, scene);
            if (failure is null) continue;
            crashed++;
            crashes.Append(file).Append(' ').Append(v.Where).Append(" = ").Append(v.Replacement).Append(": ").AppendLine(failure);
        }
        if (Environment.GetEnvironmentVariable("TETHERLIGHT_SCENE_FUZZ_REPORT") is { Length: > 0 } report)
        {
            File.AppendAllText(report, $"{file}: {tried} variants, {crashed} crashed\n{crashes}");
        }
        Assert.True(crashed == 0, $"{crashed} of {tried} variants crashed:\n{crashes}");
    }

    /// <summary>Null when the variant loaded and ran, or stopped with a clean scene error; otherwise what escaped.</summary>
    private static string? TryVariant(SceneLoader loader, string scene)
    {
        var engine = App.GameHost.CreateEngine(loader, headless: true, PreferenceStore.InMemory());
        try
        {
            engine.LoadSceneNow(scene);
        }
        catch (SceneLoadException e)
        {
            return e.Message.Contains('\n') ? "a scene error of several lines: " + e.Message : null;
        }
        catch (Exception e)
        {
            return "at load: " + Summary(e);
        }
        try
        {
            new HeadlessRunner(engine).RunSeconds(1);
            return null;
        }
        catch (SceneDataException e)
        {
            // What only a component can see when it starts; the program reports it in one line too.
            return e.Message.Contains('\n') ? "a scene error of several lines: " + e.Message : null;
        }
        catch (Exception e)
        {
            return "while running: " + Summary(e);
        }
        finally
        {
            engine.Scene.Unload();
        }
    }

    private static string Summary(Exception e)
    {
        var frame = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        return $"{e.GetType().Name}: {e.Message.Split('\n')[0]} {frame}";
    }

    private static void CopyAssets(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        }
    }

    private static int NextPrime(int n)
    {
        for (n = Math.Max(n, 2); ; n++)
        {
            bool prime = true;
            for (int d = 2; d * d <= n; d++)
            {
                if (n % d == 0) { prime = false; break; }
            }
            if (prime) return n;
        }
    }
}
