using Tetherlight.Platform;

namespace Tetherlight.App;

/// <summary>
/// The maze commands: --bake-maze turns a description into its scene, --edit-maze opens the editor
/// in the window. A description lies in an assets folder's mazes/ folder; its templates resolve from
/// that assets folder and the baked scene goes into its scenes/ folder.
/// </summary>
public static class MazeTool
{
    /// <summary>The editor's own scene: its panels, colours and the templates of its board pieces.</summary>
    public const string EditorSceneFile = "editor/maze-editor.json";

    public const string EditorSceneName = "maze editor";

    /// <summary>Bakes a description; 0 on success, 1 when the file or the bake fails, 2 when the path is not a description's.</summary>
    public static int Bake(string path, TextWriter output, TextWriter error)
    {
        if (Open(path, allowNew: false, error, out var description) is { } failed) return failed;
        try
        {
            var result = MazeBaker.BakeToFile(description!);
            foreach (var w in result.Warnings) error.WriteLine($"warning: {description!.Label}: {w}");
            output.WriteLine($"{description!.Label}: baked into scenes/{result.SceneName}.json (run it with --scene {result.SceneName})");
            return 0;
        }
        catch (MazeBakeException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: {description!.Label}: the baked scene could not be written: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Opens the editor on a description in the window; a file that does not exist yet starts a new
    /// maze. Exit codes: 0 when closed, 1 when the file cannot be read, 2 for a path outside a mazes/
    /// folder, 3 without a display. Nothing opens unless the file reads.
    /// </summary>
    public static int Edit(string path, WindowOptions window, string? inputScript, TextWriter error)
    {
        bool onDisk = File.Exists(path);
        if (Open(path, allowNew: true, error, out var description) is { } failed) return failed;
        var missing = WindowRunner.MissingDisplayMessage(Environment.GetEnvironmentVariable);
        if (missing is not null)
        {
            error.WriteLine(missing);
            return 3;
        }
        var host = new MazeEditorHost(new MazeEditor(description!, onDisk), GameHost.CreateLoader());
        var engine = host.Engine;
        if (inputScript is not null)
        {
            try
            {
                engine.Input.AddDevice(ScriptedInputDevice.FromFile(inputScript, engine.Display));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine("error: " + e.Message);
                return 1;
            }
        }
        try
        {
            engine.LoadSceneNow(EditorSceneName);
        }
        catch (SceneLoadException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        using var audio = new RaylibAudioOutput(engine);
        audio.Start();
        engine.FrameFinished += audio.Update;
        engine.FrameFinished += host.AfterFrame;
        try
        {
            return WindowRunner.Run(engine, window with { Title = "Tetherlight maze editor: " + description!.Label });
        }
        finally
        {
            engine.FrameFinished -= host.AfterFrame;
            engine.FrameFinished -= audio.Update;
        }
    }

    /// <summary>
    /// Reads a description (or, with allowNew, starts a new one for a file that does not exist yet).
    /// Null on success; otherwise the exit code, after one line on error.
    /// </summary>
    internal static int? Open(string path, bool allowNew, TextWriter error, out MazeDescription? description)
    {
        description = null;
        var assets = MazeDescription.AssetsDirectoryOf(path);
        if (assets is null)
        {
            error.WriteLine($"error: {path}: a maze description lies in the mazes/ folder of an assets folder, where its templates are found and beside which its scene is baked (for example assets/mazes/NAME.json)");
            return 2;
        }
        GameHost.RegisterGame();
        try
        {
            if (File.Exists(path)) description = MazeDescription.Load(path, assets);
            else if (allowNew && !Directory.Exists(path)) description = MazeDescription.New(path, assets);
            else
            {
                error.WriteLine($"error: {path}: no such file");
                return 1;
            }
            return null;
        }
        catch (SceneLoadException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

/// <summary>
/// Runs the editor session in an engine: builds the editor's scene around it, and when the session
/// asks to play, bakes the description, opens the labyrinth (with a fresh store of progress in
/// memory, so that every walk starts at the start) and takes the window back to the editor on F5
/// or when the labyrinth's menu asks to quit.
/// </summary>
internal sealed class MazeEditorHost
{
    private readonly MazeEditor session;
    private readonly SceneLoader editorLoader;
    private readonly SceneLoader mazeLoader;
    private string? playing;

    public MazeEditorHost(MazeEditor session, SceneLoader editorLoader, bool headless = false)
    {
        this.session = session;
        this.editorLoader = editorLoader;
        mazeLoader = new SceneLoader(session.Description.AssetsDirectory);
        Engine = new Engine(new EngineOptions
        {
            Headless = headless,
            SceneFactory = Build,
            Preferences = PreferenceStore.InMemory(),
        });
        Engine.Display.KeepOpenOnClose = KeepOpenOnClose;
    }

    // Closing the window with unsaved changes asks the editor's own question (save, quit without
    // saving, or go on editing) instead of dropping them; from a walk it comes back to the editor first.
    private bool KeepOpenOnClose()
    {
        if (session.QuitConfirmed || !session.Dirty) return false;
        if (session.QuitAsked) return true;
        if (playing is not null)
        {
            playing = null;
            Engine.LoadScene(MazeTool.EditorSceneName);
        }
        session.Perform(MazeEditorAction.Quit);
        return true;
    }

    public Engine Engine { get; }

    private Scene Build(Engine engine, string name)
    {
        if (name == MazeTool.EditorSceneName)
        {
            var file = Path.Combine(editorLoader.AssetsDirectory, MazeTool.EditorSceneFile);
            var scene = editorLoader.LoadText(engine, name, File.ReadAllText(file), "assets/" + MazeTool.EditorSceneFile);
            var views = new List<MazeEditorView>(1);
            scene.FindComponents(views);
            foreach (var v in views) v.Attach(session);
            return scene;
        }
        var baked = mazeLoader.Load(engine, name);
        editorLoader.LoadTemplate(MazeTool.EditorSceneFile, "PlayHint").Instantiate(baked, null);
        return baked;
    }

    /// <summary>After every frame: start a requested walk, end one, or close the window once the session is done.</summary>
    public void AfterFrame()
    {
        var engine = Engine;
        if (playing is not null)
        {
            if (engine.Input.GetKeyDown(Key.F5) || engine.Display.QuitRequested)
            {
                engine.Display.CancelQuit();
                playing = null;
                session.Status = "Back from the walk.";
                engine.LoadScene(MazeTool.EditorSceneName);
            }
            return;
        }
        if (session.QuitConfirmed)
        {
            engine.Display.Quit();
            return;
        }
        if (!session.PlayRequested) return;
        session.PlayRequested = false;
        try
        {
            var result = MazeBaker.BakeToFile(session.Description);
            engine.Preferences.DeleteAll();
            playing = result.SceneName;
            session.Status = result.Warnings.Count > 0 ? "Baked, but " + string.Join("; ", result.Warnings) + "." : "Baked.";
            engine.LoadScene(result.SceneName);
        }
        catch (MazeBakeException e)
        {
            session.Status = "Cannot bake: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            session.Status = "Cannot write the baked scene: " + e.Message;
        }
    }
}
