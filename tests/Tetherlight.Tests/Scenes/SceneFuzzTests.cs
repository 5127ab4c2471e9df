using System.Text;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Storage;

namespace Tetherlight.Tests.Scenes;

/// <summary>
/// Malformed variants of the shipped files (see <see cref="SceneMutator"/>) load into a scene that
/// runs, or stop with one <see cref="SceneLoadException"/>; nothing else may escape, at load or in
/// the first frames. The suite runs a sample of each file; set TETHERLIGHT_SCENE_FUZZ=all to try
/// every variant (a few minutes), with TETHERLIGHT_SCENE_FUZZ_REPORT naming a file for the findings.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public class SceneFuzzTests
{
    // The file that is mutated, and the scene that reads it.
    public static TheoryData<string, string> Files => new()
    {
        { "scenes/rope-demo.json", "rope-demo" },
        { "scenes/puzzle-demo.json", "puzzle-demo" },
        { "scenes/creature-demo.json", "creature-demo" },
        { "scenes/stations-demo.json", "stations-demo" },
        { "templates/rope.json", "rope-demo" },
        { "templates/creature.json", "creature-demo" },
        { "templates/station.json", "stations-demo" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void MalformedVariantsLoadOrFailWithOneSceneError(string file, string scene)
    {
        bool all = Environment.GetEnvironmentVariable("TETHERLIGHT_SCENE_FUZZ") == "all";
        using var assets = new TempFolder();
        CopyAssets(TestAssets.Directory, assets.Path);
        var target = Path.Combine(assets.Path, file);
        var original = File.ReadAllText(target);
        // A prime stride spreads a sample of about 40 variants over the whole file.
        int stride = all ? 1 : NextPrime(SceneMutator.CountValues(original) * SceneMutator.Replacements.Length / 40);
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
