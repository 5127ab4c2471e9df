/*
 * Parses a scene file and its includes into one FileData holding layers, assets and templates,
 * then has a Builder turn the object entries into live objects. Load leads to LoadText, which runs
 * ParseFile, CheckTemplateCycles, Builder.Create for the roots, AssignAll, CheckRequired and
 * TryTemplates before it activates anything; LoadTemplate stops after the cycle check and leaves
 * building to DataTemplate.Build. The order is needed because Create queues field data in a
 * pending list, AssignAll empties that list, and CheckRequired reads the members it filled. Values
 * are converted by ConvertMember, which resolves references, assets, lists and records itself and
 * passes plain values to Convert. The component type table, the member and rule caches and the
 * registered clip and texture makers are static, so loaders share them.
 */
using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tetherlight.Platform;

/// <summary>
/// Turns scene files (docs/SCENE_FORMAT.md) into scene objects. Loading is all or nothing: any
/// problem raises a <see cref="SceneLoadException"/> naming the file, the object and the field,
/// before the game sees a half-built scene. Objects are built in three passes: create every object
/// and component (roots inactive), assign every field (so references can point anywhere in the
/// file), then switch the roots to their stored active state, which is when components see their
/// activation hooks with all their values in place.
/// </summary>
public sealed partial class SceneLoader
{
    /// <summary>
    /// The parser refuses comments and trailing commas by default. With Skip, comments do not
    /// appear in the document at all, so the loops over properties and entries need no case for
    /// them.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// ParseFile checks the sections of included files against this set too, and prints it in the
    /// error. The comparison is ordinal, so "Objects" is an unknown section. A new section has to
    /// be listed here as well as read, or files that use it are refused.
    /// </summary>
    private static readonly HashSet<string> TopLevelKeys = new(StringComparer.Ordinal)
    {
        "layers", "ignoreCollisions", "include", "materials", "meshes", "clips", "templates", "objects", "textures",
    };

    /// <summary>
    /// Keyed by the simple type name that scene files write, without the namespace. The dictionary
    /// object also serves as the lock for itself and for scannedAssemblies.
    /// </summary>
    private static readonly Dictionary<string, Type> componentTypes = new(StringComparer.Ordinal);
    /// <summary>
    /// Guarded by the lock on componentTypes. It makes a repeated registration cheap, which matters
    /// because LoadText and LoadTemplate register the platform's own assembly on each call.
    /// </summary>
    private static readonly HashSet<Assembly> scannedAssemblies = new();

    /// <summary>Makes clips for entries <c>{ "synth": name, "seed": n }</c>; the game registers its sound set here.</summary>
    public static Func<string, int, AudioClip>? ClipSynthesizer { get; set; }

    /// <summary>Reads clips for entries <c>{ "file": "sounds/x.wav" }</c> (full path in).</summary>
    public static Func<string, AudioClip>? ClipFileReader { get; set; }

    /// <summary>
    /// Makes pictures for texture entries <c>{ "generator": name, "seed": n, "size": [w, h] }</c>
    /// (name, seed, width, height); the game registers its picture set here.
    /// </summary>
    public static Func<string, int, int, int, Texture>? TextureGenerator { get; set; }

    /// <summary>Runs after a scene's objects are built and active, before its first frame (navigation builds here).</summary>
    public static event Action<Scene>? SceneBuilt;

    public SceneLoader(string assetsDirectory)
    {
        // Made absolute once, because ResolveAssetPath and ReadTextureFile test whether a full
        // path begins with this one. A later change of the working directory does not move it.
        AssetsDirectory = Path.GetFullPath(assetsDirectory);
    }

    /// <summary>The assets folder beside the program, where publishing puts it.</summary>
    public static string DefaultAssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    public string AssetsDirectory { get; }

    /// <summary>Adds an assembly whose components scene files may name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        // One lock covers both the set and the table. FindComponentType takes the same lock for
        // its lookups, so it does not read the table while a scan is writing to it.
        lock (componentTypes)
        {
            if (!scannedAssemblies.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                // AddComponents creates components through Activator without arguments, so a type
                // needs to be concrete and have a public parameterless constructor. A component
                // class without one is passed over here and later reported as an unknown
                // component.
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                // Scene data has no way to give a namespace, so two different classes both named
                // Door would be ambiguous. The clash stops the registration instead of letting the
                // assembly scanned last win.
                if (componentTypes.TryGetValue(t.Name, out var existing) && existing != t)
                {
                    throw new InvalidOperationException($"Two component types are named '{t.Name}': {existing.FullName} and {t.FullName}.");
                }
                componentTypes[t.Name] = t;
            }
        }
    }

    /// <summary>The names of the scenes under assets/scenes.</summary>
    public IReadOnlyList<string> SceneNames()
    {
        var dir = Path.Combine(AssetsDirectory, "scenes");
        // A missing folder gives an empty list, so Load can still build its "no such scene"
        // message from this method.
        if (!Directory.Exists(dir)) return [];
        var names = Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().ToList();
        // The file system promises no order. Ordinal sorting gives the same list on each machine,
        // with capitals first: "Zoo" comes before "arena".
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Builds the scene assets/scenes/NAME.json into a new scene of the engine.</summary>
    public Scene Load(Engine engine, string sceneName)
    {
        // The name becomes part of a path, so it is checked before Path.Combine sees it. "arena"
        // leads to assets/scenes/arena.json, while "levels/arena", "..", and an empty name are
        // refused.
        if (sceneName.Length == 0 || sceneName.IndexOfAny(['/', '\\']) >= 0 || sceneName.Contains("..", StringComparison.Ordinal))
        {
            throw new SceneLoadException($"scene name '{sceneName}'", null, null, "a scene is named by its file name under assets/scenes, without folders");
        }
        var path = Path.Combine(AssetsDirectory, "scenes", sceneName + ".json");
        if (!File.Exists(path))
        {
            var known = string.Join(", ", SceneNames());
            throw new SceneLoadException(Relative(path), null, null, $"no such scene; scenes here: {known}");
        }
        return LoadText(engine, sceneName, File.ReadAllText(path), Relative(path));
    }

    /// <summary>Builds a scene from JSON text (tests use it with inline scenes in the shipping format).</summary>
    public Scene LoadText(Engine engine, string sceneName, string json, string fileLabel)
    {
        // Makes the platform's own components known by name before any entry is read. After the
        // first call this returns at once.
        RegisterAssembly(typeof(SceneLoader).Assembly);
        var file = ParseFile(json, fileLabel, new HashSet<string>(StringComparer.Ordinal));
        // Has to come before the first Create: placing a template calls Create on that template's
        // data again, and that recursion has no depth limit of its own.
        CheckTemplateCycles(file);
        // The scene is created after parsing and the cycle check, so a fault found by those two
        // leaves no new scene in the engine. From here on the catch below has one to unload.
        var scene = engine.NewSceneForLoading(sceneName);
        try
        {
            // Runs on the outermost file after its includes are merged, so names and ignored pairs
            // from included files are applied here as well.
            file.ApplyLayers(scene);
            foreach (var texture in file.Textures.Values) scene.AddTexture(texture);
            // The null template marks this as scene data: plain objects get no instance root, so
            // an absolute path in their fields is looked up among the scene's root objects.
            var builder = new Builder(scene, file, null);
            var roots = new List<(SceneObject Obj, bool Active)>();
            if (file.Root.TryGetProperty("objects", out var objects))
            {
                int i = 0;
                foreach (var o in file.Array(objects, null, "objects").EnumerateArray())
                {
                    var obj = builder.Create(o, null, "", $"objects[{i++}]");
                    // A placed template keeps the template's stored state unless the entry gives its own.
                    bool active = !o.TryGetProperty("active", out _) && o.TryGetProperty("template", out var tn) && file.Templates.TryGetValue(tn.GetString()!, out var tpl)
                        ? ReadActive(tpl.File, tpl.Data, obj.Path)
                        : ReadActive(file, o, obj.Path);
                    // The stored state is remembered beside the root, not applied, because Create
                    // has left the root inactive and its fields are still unassigned.
                    roots.Add((obj, active));
                }
            }
            // Starts once the last root exists, so a field of objects[0] may refer to something
            // under objects[5].
            builder.AssignAll();
            builder.CheckRequired();
            // Happens while the scene's own roots are still inactive, and the trial copies are
            // destroyed before any of them is switched on. A trial build also writes the
            // template's plan where one is possible, so the first instantiation in play can
            // already replay it.
            TryTemplates(scene, builder.NamedTemplates);
            // Roots are switched on in file order. While the first one's activation runs, the
            // later roots exist with their fields assigned but are still inactive.
            foreach (var (obj, active) in roots) obj.SetActive(active);
            scene.IsLoaded = true;
            // A level that walks builds its navigation now, not in the middle of its first frame.
            var navSettings = new List<NavigationSettings>(1);
            scene.FindComponents(navSettings);
            if (navSettings.Count > 0) scene.Navigation.Build();
            // Raised inside the try, so a handler that throws makes the load fail and the scene is
            // unloaded like after any other fault.
            SceneBuilt?.Invoke(scene);
            return scene;
        }
        catch
        {
            // The bare throw afterwards passes on the same exception with its stack trace, so the
            // caller sees the cause and not the clean-up.
            scene.Unload();
            throw;
        }
    }

    /// <summary>
    /// Builds once, and throws away, every template that a field names (directly or through another
    /// such template): code instantiates those during play, from their own file, so a fault in their
    /// data, or a required value they leave empty, stops the load here rather than the game at the
    /// first instantiation. Templates only placed in scene data were built with the scene already.
    /// </summary>
    private static void TryTemplates(Scene scene, HashSet<DataTemplate> named)
    {
        // Starts with the templates that the scene's fields name and grows by those that the trial
        // builds name in turn, until no new one turns up.
        var queue = new Queue<DataTemplate>(named);
        var tried = new HashSet<DataTemplate>(ReferenceEqualityComparer.Instance);
        var copies = new List<SceneObject>();
        try
        {
            while (queue.Count > 0)
            {
                var t = queue.Dequeue();
                // Templates may name each other in fields, which CheckTemplateCycles allows
                // because it follows placed ones alone. If a field in A names B and a field in B
                // names A, the queue gets A, B, A, and the second A is dropped here; without this
                // test the loop would not end.
                if (!tried.Add(t)) continue;
                copies.Add(t.Build(scene, out _, out var builder));
                // A template placed inside t is built by the same builder, so the templates its
                // fields name are in this set too.
                foreach (var n in builder.NamedTemplates) queue.Enqueue(n);
            }
        }
        finally
        {
            // In a finally block, so the copies already made go away even when a later template
            // turns out to be faulty.
            foreach (var copy in copies) scene.DestroyImmediately(copy);
        }
    }

    /// <summary>
    /// A template that holds itself, directly or through others (A places B, B places A), would be
    /// built without end: refused at load with the chain of names.
    /// </summary>
    private static void CheckTemplateCycles(FileData file)
    {
        // A depth-first search: done holds templates whose contents have been followed to the end,
        // chain holds the ones being followed now, outermost first. Meeting a template that is in
        // the chain means a cycle; meeting one in done costs nothing more.
        var done = new HashSet<DataTemplate>(ReferenceEqualityComparer.Instance);
        var chain = new List<DataTemplate>();
        foreach (var t in file.Templates.Values) Visit(t);

        void Visit(DataTemplate t)
        {
            if (done.Contains(t)) return;
            int at = chain.IndexOf(t);
            if (at >= 0)
            {
                var names = new List<string>();
                // The names start at the first occurrence, so a lead-in that is not part of the
                // cycle is left out. With the chain A, B, C and a C that places B, at is 1 and the
                // names are B, C, B. A template that places itself gives two names, hence the test
                // for 2.
                for (int i = at; i < chain.Count; i++) names.Add(chain[i].Name);
                names.Add(t.Name);
                // The last template in the chain holds the entry that closes the cycle, so the
                // error names its file and not the file where the search began.
                var closing = chain[^1];
                throw closing.File.Error("templates/" + closing.Name, "template",
                    names.Count == 2 ? $"template '{t.Name}' contains itself" : "templates contain each other: " + string.Join(" → ", names));
            }
            // On the chain just while its own data is walked. Left there, a template placed twice
            // side by side would look like a cycle.
            chain.Add(t);
            Walk(t, t.Data);
            chain.RemoveAt(chain.Count - 1);
            done.Add(t);
        }

        // Follows the entries exactly as a build does: a placed template, then the entry's children.
        void Walk(DataTemplate owner, JsonElement o)
        {
            // Entries of the wrong kind, and unknown template names, are passed over here. Create
            // and CreateInstance report them with their object path when the data is built.
            if (o.ValueKind != JsonValueKind.Object) return;
            if (o.TryGetProperty("template", out var tn) && tn.ValueKind == JsonValueKind.String
                && owner.File.Templates.TryGetValue(tn.GetString()!, out var placed))
            {
                Visit(placed);
            }
            if (o.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in children.EnumerateArray()) Walk(owner, c);
            }
        }
    }

    /// <summary>Reads only the templates of a file (tests and tools that instantiate a template alone).</summary>
    public Template LoadTemplate(string relativeFile, string templateName)
    {
        RegisterAssembly(typeof(SceneLoader).Assembly);
        // No file has been opened yet, so the requested name also serves as the file label in a
        // path error.
        var path = ResolveAssetPath(relativeFile, relativeFile);
        var file = ParseFile(File.ReadAllText(path), Relative(path), new HashSet<string>(StringComparer.Ordinal));
        CheckTemplateCycles(file);
        // The template is returned unbuilt. A bad field value or a missing required value in its
        // data shows up at its first Build, not here.
        return file.Templates.TryGetValue(templateName, out var t)
            ? t
            : throw file.Error(null, "templates", $"no template named '{templateName}'");
    }

    /// <summary>
    /// Labels are relative to the parent of the assets folder, so /game/assets/scenes/a.json
    /// becomes assets/scenes/a.json. Forward slashes keep them alike on each platform; ParseFile
    /// compares these labels to detect a file that includes itself.
    /// </summary>
    private string Relative(string path) => Path.GetRelativePath(Path.GetDirectoryName(AssetsDirectory)!, path).Replace('\\', '/');

    private string ResolveAssetPath(string file, string relative, string? objectPath = null, string field = "include")
    {
        string full;
        try
        {
            // GetFullPath folds ".." away, and Path.Combine drops the assets folder when the
            // second path is absolute. So the prefix test below sees the place that would really
            // be opened: "sounds/../../x.wav" ends up outside and is refused.
            full = Path.GetFullPath(Path.Combine(AssetsDirectory, relative));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SceneLoadException(file, objectPath, field, $"'{relative}' is not a file path");
        }
        // The separator is part of the prefix; without it a sibling folder such as "assets-old"
        // would count as lying inside "assets". The comparison is case-sensitive.
        if (!full.StartsWith(AssetsDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new SceneLoadException(file, objectPath, field, $"'{relative}' lies outside the assets folder");
        }
        if (!File.Exists(full)) throw new SceneLoadException(file, objectPath, field, $"no such file '{relative}'");
        return full;
    }

    private static bool ReadActive(FileData file, JsonElement o, string path)
    {
        // No entry means active. The path parameter serves the error message alone.
        if (!o.TryGetProperty("active", out var a)) return true;
        // GetBoolean throws an InvalidOperationException for other kinds, which would reach the
        // author without file or field, so the kind is tested first.
        if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw file.Error(path, "active", "must be true or false");
        return a.GetBoolean();
    }

    // ---- files and assets ----------------------------------------------------------------------

    private FileData ParseFile(string json, string label, HashSet<string> including)
    {
        // The document is not disposed here: FileData.Root and the Data of each template are views
        // into it, and templates are read again at later builds. Disposing it would break those
        // builds.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            // The parser counts lines from 0 and editors count from 1, hence the + 1.
            throw new SceneLoadException(label, null, null, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        var root = doc.RootElement;
        // Created before the root's kind is known, because Error takes the file label from it.
        var file = new FileData(label, root);
        if (root.ValueKind != JsonValueKind.Object) throw file.Error(null, null, "a scene file is a JSON object");
        foreach (var p in root.EnumerateObject())
        {
            // A misspelt section such as "object" stops the load here; without this check the
            // scene would come up empty with no message.
            if (!TopLevelKeys.Contains(p.Name)) throw file.Error(null, p.Name, $"unknown section; expected one of {string.Join(", ", TopLevelKeys)}");
        }
        // Holds the labels on the current chain of includes, not all files seen, since the label
        // is taken out again at the end. So a that includes b that includes a is refused, while
        // two files may both include a third, which is then parsed once for each.
        including.Add(label);
        if (root.TryGetProperty("include", out var includes))
        {
            int i = 0;
            foreach (var inc in file.Array(includes, null, "include").EnumerateArray())
            {
                var rel = file.String(inc, null, $"include[{i++}]");
                var full = ResolveAssetPath(label, rel);
                var incLabel = Relative(full);
                if (including.Contains(incLabel)) throw file.Error(null, "include", $"'{rel}' includes itself");
                var included = ParseFile(File.ReadAllText(full), incLabel, including);
                // Merged before this file's own sections are read. That lets its materials name
                // included textures, and lets its own materials, meshes, textures and clips
                // replace included ones of the same name. An included material keeps the texture
                // it was given, even if this file redefines that texture's name.
                file.Merge(included);
            }
        }
        ReadLayers(file, root);
        // Textures come before materials, because ReadMaterialTextures looks names up in
        // file.Textures straight away.
        ReadTextures(file, root);
        ReadMaterials(file, root);
        ReadMeshes(file, root);
        ReadClips(file, root);
        if (root.TryGetProperty("templates", out var templates))
        {
            foreach (var t in file.Object(templates, null, "templates").EnumerateObject())
            {
                // Stricter than for assets: an included template counts as well, so a file cannot
                // replace one by giving its own the same name.
                if (file.Templates.ContainsKey(t.Name)) throw file.Error(null, "templates", $"template '{t.Name}' is defined twice");
                // Just the JSON object and its file are stored. The contents are read when the
                // template is placed or built.
                file.Templates[t.Name] = new DataTemplate(t.Name, file, file.Object(t.Value, "templates/" + t.Name, null));
            }
        }
        including.Remove(label);
        return file;
    }

    private static void ReadLayers(FileData file, JsonElement root)
    {
        if (root.TryGetProperty("layers", out var layers))
        {
            foreach (var p in file.Object(layers, null, "layers").EnumerateObject())
            {
                // NumberStyles.None accepts digits alone, so "-1", "+3" and " 4" fail to parse and
                // the upper bound is the one range test needed.
                if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 31)
                {
                    throw file.Error(null, "layers", $"'{p.Name}' is not a layer number 0..31");
                }
                var name = file.String(p.Value, null, "layers." + p.Name);
                if (name.Length == 0) throw file.Error(null, "layers." + p.Name, "a layer needs a name");
                // Naming a layer again with the same name is fine, so an include and its includer
                // may both list it. Two names for one number are refused, because objects would
                // refer to the layer by either.
                if (file.LayerNames.TryGetValue(n, out var existing) && existing != name)
                {
                    throw file.Error(null, "layers", $"layer {n} is named both '{existing}' and '{name}'");
                }
                file.LayerNames[n] = name;
            }
        }
        if (root.TryGetProperty("ignoreCollisions", out var ignores))
        {
            int i = 0;
            foreach (var pair in file.Array(ignores, null, "ignoreCollisions").EnumerateArray())
            {
                string field = $"ignoreCollisions[{i++}]";
                if (file.Array(pair, null, field).GetArrayLength() != 2) throw file.Error(null, field, "entries are pairs of layer names");
                // Kept as names and resolved in ApplyLayers after merging, so an included file may
                // list a layer that the including file defines.
                file.IgnoredPairs.Add((file.String(pair[0], null, field), file.String(pair[1], null, field)));
            }
        }
    }

    private static void ReadMaterials(FileData file, JsonElement root)
    {
        if (!root.TryGetProperty("materials", out var mats)) return;
        foreach (var m in file.Object(mats, null, "materials").EnumerateObject())
        {
            var path = "materials/" + m.Name;
            // Starts with the values the Material constructor gives; a setting the entry leaves
            // out stays as it is there.
            var material = new Material(m.Name);
            foreach (var p in file.Object(m.Value, path, null).EnumerateObject())
            {
                switch (p.Name)
                {
                    case "shader":
                        material.Shader = file.String(p.Value, path, "shader");
                        // Checked after the assignment, which does no harm: the material enters
                        // file.Materials after its last setting, so a refused one is dropped.
                        // Shader names are case-sensitive.
                        if (material.Shader is not ("lit" or "metal" or "glow" or "unlit" or "decal" or "transparent"))
                        {
                            throw file.Error(path, "shader", $"unknown shader '{material.Shader}'; expected lit, metal, glow, unlit, decal or transparent");
                        }
                        break;
                    case "color":
                        // Convert returns a boxed value or throws. It gives null for nullable
                        // types alone, so the cast is sound here and in the cases below.
                        material.Color = (Color)Convert(file, path, "color", typeof(Color), p.Value, null)!;
                        break;
                    case "floats":
                        foreach (var f in file.Object(p.Value, path, "floats").EnumerateObject())
                        {
                            material.SetFloat(f.Name, (float)Convert(file, path, "floats." + f.Name, typeof(float), f.Value, null)!);
                        }
                        break;
                    case "colors":
                        foreach (var c in file.Object(p.Value, path, "colors").EnumerateObject())
                        {
                            material.SetColor(ShaderProperty.ToId(c.Name), (Color)Convert(file, path, "colors." + c.Name, typeof(Color), c.Value, null)!);
                        }
                        break;
                    case "renderQueue":
                        material.RenderQueue = (int)Convert(file, path, "renderQueue", typeof(int), p.Value, null)!;
                        break;
                    case "instancing":
                        material.EnableInstancing = (bool)Convert(file, path, "instancing", typeof(bool), p.Value, null)!;
                        break;
                    case "textures":
                        ReadMaterialTextures(file, path, material, p.Value);
                        break;
                    default:
                        throw file.Error(path, p.Name, "unknown material setting; expected shader, color, floats, colors, textures, renderQueue or instancing");
                }
            }
            // The indexer replaces an included material of the same name; fields that are assigned
            // later see this one.
            file.Materials[m.Name] = material;
        }
    }

    private static void ReadMeshes(FileData file, JsonElement root)
    {
        if (!root.TryGetProperty("meshes", out var meshes)) return;
        foreach (var m in file.Object(meshes, null, "meshes").EnumerateObject())
        {
            var path = "meshes/" + m.Name;
            var data = file.Object(m.Value, path, null);
            var shapeName = data.TryGetProperty("shape", out var shapeEl) ? file.String(shapeEl, path, "shape") : "";
            // TryParse ignores case but also accepts numbers in text, so "99" would pass as a
            // shape without IsDefined. A missing "shape" arrives as empty text and fails the
            // parse. Custom is refused by name and is left out of the list in the message.
            if (!Enum.TryParse<MeshShape>(shapeName, true, out var shape) || !Enum.IsDefined(shape) || shape == MeshShape.Custom)
            {
                throw file.Error(path, "shape", $"expected one of {string.Join(", ", Enum.GetNames<MeshShape>().Where(n => n != nameof(MeshShape.Custom)))}");
            }
            var size = data.TryGetProperty("size", out var s) ? (Vector3)Convert(file, path, "size", typeof(Vector3), s, null)! : Vector3.One;
            // X has to be above zero, while Y and Z may be zero: [2, 0, 2] passes and [0, 1, 1] is
            // refused. Without a "size" the mesh gets 1 on each axis.
            if (size.X <= 0 || size.Y < 0 || size.Z < 0) throw file.Error(path, "size", "sizes must be positive");
            int seed = m.Value.TryGetProperty("seed", out var se) ? (int)Convert(file, path, "seed", typeof(int), se, null)! : 0;
            file.Meshes[m.Name] = new Mesh(m.Name, shape, size) { Seed = seed };
        }
    }

    private void ReadClips(FileData file, JsonElement root)
    {
        if (!root.TryGetProperty("clips", out var clips)) return;
        foreach (var c in file.Object(clips, null, "clips").EnumerateObject())
        {
            var path = "clips/" + c.Name;
            var data = file.Object(c.Value, path, null);
            AudioClip clip;
            // "synth" is looked at first, and "file" is read when there is no "synth".
            if (data.TryGetProperty("synth", out var synth))
            {
                var recipe = file.String(synth, path, "synth");
                int seed = data.TryGetProperty("seed", out var se) ? (int)Convert(file, path, "seed", typeof(int), se, null)! : 0;
                // Asked for when an entry needs it, so a program that registers no synthesizer can
                // still load files whose clips do not use one.
                var synthesizer = ClipSynthesizer ?? throw file.Error(path, "synth", "no sound synthesizer is registered");
                try
                {
                    clip = synthesizer(recipe, seed);
                }
                catch (Exception e) when (e is ArgumentException or KeyNotFoundException)
                {
                    // Only the two exception types a recipe lookup can be expected to raise become
                    // scene errors; others pass through unchanged, so a defect in the synthesizer
                    // keeps its own type and stack trace.
                    throw file.Error(path, "synth", e.Message);
                }
            }
            else if (data.TryGetProperty("file", out var f))
            {
                var rel = file.String(f, path, "file");
                var reader = ClipFileReader ?? throw file.Error(path, "file", "no sound file reader is registered");
                // Resolved against the assets folder, not the folder of the scene file. The path
                // and "file" are passed along so that the error points at the clip, not at the
                // default field "include".
                var full = ResolveAssetPath(file.Label, rel, path, "file");
                try
                {
                    clip = reader(full);
                }
                catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    // The reader's own message may begin with the full path; the file named here is enough.
                    var problem = e is InvalidDataException { InnerException: InvalidDataException inner } ? inner.Message : e.Message;
                    throw file.Error(path, "file", $"'{rel}' cannot be read as a sound: {problem}");
                }
            }
            else
            {
                throw file.Error(path, null, "a clip needs \"synth\" (with an optional \"seed\") or \"file\"");
            }
            file.Clips[c.Name] = clip;
        }
    }

    // ---- textures --------------------------------------------------------------------------------

    /// <summary>Default size of a generated picture whose entry gives none, pixels.</summary>
    private const int DefaultPictureSize = 256;

    /// <summary>
    /// The "textures" section: each entry is a PNG file under assets/ or a picture made by the
    /// registered generator. Each is made once per process and shared (<see cref="TextureLibrary"/>).
    /// </summary>
    private void ReadTextures(FileData file, JsonElement root)
    {
        if (!root.TryGetProperty("textures", out var textures)) return;
        if (textures.ValueKind != JsonValueKind.Object) throw file.Error(null, "textures", "must map texture names to entries");
        foreach (var t in textures.EnumerateObject())
        {
            var path = "textures/" + t.Name;
            if (t.Value.ValueKind != JsonValueKind.Object) throw file.Error(path, null, "a texture is { \"file\": \"textures/x.png\" } or { \"generator\": name, \"seed\": n, \"size\": [w, h] }");
            foreach (var p in t.Value.EnumerateObject())
            {
                // The setting names are checked before a picture is read or made, so a typo costs
                // no generator run.
                if (p.Name is not ("file" or "generator" or "seed" or "size" or "smooth")) throw file.Error(path, p.Name, "unknown texture setting; expected file, generator, seed, size or smooth");
            }
            Texture texture;
            if (t.Value.TryGetProperty("file", out var f))
            {
                // Both together would leave open which one counts, so the entry is refused.
                if (t.Value.TryGetProperty("generator", out _)) throw file.Error(path, "generator", "a texture comes from a file or a generator, not both");
                texture = ReadTextureFile(file, path, f);
            }
            else if (t.Value.TryGetProperty("generator", out var g))
            {
                texture = MakePicture(file, path, t.Value, g);
            }
            else
            {
                throw file.Error(path, null, "a texture needs \"file\" (a PNG under assets/) or \"generator\" (with an optional \"seed\" and \"size\")");
            }
            // Set when the entry gives it; otherwise the texture keeps the value it came with.
            if (t.Value.TryGetProperty("smooth", out var smooth)) texture.Smooth = (bool)Convert(file, path, "smooth", typeof(bool), smooth, null)!;
            file.Textures[t.Name] = texture;
        }
    }

    private Texture ReadTextureFile(FileData file, string path, JsonElement f)
    {
        var relative = f.ValueKind == JsonValueKind.String ? f.GetString()! : throw file.Error(path, "file", "expected a path relative to assets/");
        // The same normalising and prefix test as in ResolveAssetPath, but without an existence
        // check: a missing file is recognised by the exception from the read.
        var full = Path.GetFullPath(Path.Combine(AssetsDirectory, relative));
        if (!full.StartsWith(AssetsDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw file.Error(path, "file", $"'{relative}' lies outside the assets folder");
        }
        try
        {
            return TextureLibrary.LoadFile(full);
        }
        catch (FileNotFoundException)
        {
            // FileNotFoundException derives from IOException, so this clause has to stand before
            // the next one, which would otherwise report a missing file as an unreadable picture.
            throw file.Error(path, "file", $"no such file '{relative}'");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw file.Error(path, "file", $"'{relative}' cannot be read as a picture: {e.Message}");
        }
    }

    private static Texture MakePicture(FileData file, string path, JsonElement entry, JsonElement g)
    {
        var name = g.ValueKind == JsonValueKind.String ? g.GetString()! : throw file.Error(path, "generator", "expected the name of a picture generator");
        int seed = entry.TryGetProperty("seed", out var se) ? (int)Convert(file, path, "seed", typeof(int), se, null)! : 0;
        int width = DefaultPictureSize, height = DefaultPictureSize;
        if (entry.TryGetProperty("size", out var size))
        {
            if (size.ValueKind != JsonValueKind.Array || size.GetArrayLength() != 2) throw file.Error(path, "size", "expected [width, height] in pixels");
            // Here the number just has to be a whole one that fits an int. The limits of a texture
            // are tested once for both sides below, so the message can show width and height
            // together.
            width = (int)Integer(file, path, "size", size[0], int.MinValue, int.MaxValue);
            height = (int)Integer(file, path, "size", size[1], int.MinValue, int.MaxValue);
        }
        if (!Texture.IsValidSize(width, height)) throw file.Error(path, "size", $"{width} × {height} pixels: a texture is 1 to {Texture.MaxSize} pixels wide and high");
        // Looked up after the checks of name, seed and size, so faults in the entry are reported
        // even when no generator is registered.
        var generator = TextureGenerator ?? throw file.Error(path, "generator", "no picture generator is registered");
        try
        {
            return generator(name, seed, width, height);
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException)
        {
            throw file.Error(path, "generator", e.Message);
        }
    }

    /// <summary>A material's "textures": shader property names to texture names, <c>{ "_MainTex": "rose" }</c>.</summary>
    private static void ReadMaterialTextures(FileData file, string path, Material material, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) throw file.Error(path, "textures", "must map shader properties to texture names: { \"_MainTex\": \"name\" }");
        foreach (var p in value.EnumerateObject())
        {
            var name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw file.Error(path, p.Name, "expected the name of a texture");
            // Finds textures of this file and of its includes, since both are in the table by the
            // time materials are read.
            var texture = file.Textures.TryGetValue(name, out var found) ? found : throw file.Error(path, p.Name, $"unknown texture '{name}'");
            material.SetTexture(ShaderProperty.ToId(p.Name), texture);
        }
    }

    // ---- building objects ------------------------------------------------------------------------

    private sealed class FileData(string label, JsonElement root)
    {
        public string Label { get; } = label;
        public JsonElement Root { get; } = root;
        /// <summary>
        /// Asset and template names are compared ordinally throughout, so "Steel" and "steel" are
        /// two materials.
        /// </summary>
        public Dictionary<string, Material> Materials { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, Mesh> Meshes { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, AudioClip> Clips { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, DataTemplate> Templates { get; } = new(StringComparer.Ordinal);
        public Dictionary<int, string> LayerNames { get; } = new();
        public List<(string A, string B)> IgnoredPairs { get; } = new();

        /// <summary>
        /// Returns the exception and leaves the throw to the caller. That allows "?? throw
        /// file.Error(...)" inside expressions and lets the compiler see that the path ends there.
        /// </summary>
        public SceneLoadException Error(string? objectPath, string? field, string problem) => new(Label, objectPath, field, problem);

        /// <summary>
        /// The value, when it is of the kind the format asks for where it is read; otherwise the load
        /// stops with "expected an array, found a string" at the file, object and field.
        /// </summary>
        public JsonElement Expect(JsonElement v, JsonValueKind kind, string? objectPath, string? field)
            => v.ValueKind == kind ? v : throw Error(objectPath, field, $"expected {KindName(kind)}, found {Describe(v)}");

        public JsonElement Object(JsonElement v, string? objectPath, string? field) => Expect(v, JsonValueKind.Object, objectPath, field);

        public JsonElement Array(JsonElement v, string? objectPath, string? field) => Expect(v, JsonValueKind.Array, objectPath, field);

        /// <summary>
        /// GetString can return null for a JSON null, but Expect has already refused that, so
        /// callers get a non-null text, which may be empty.
        /// </summary>
        public string String(JsonElement v, string? objectPath, string? field) => Expect(v, JsonValueKind.String, objectPath, field).GetString()!;

        /// <summary>The nth of something (a component on an object, 0 first).</summary>
        public int Index(JsonElement v, string? objectPath, string? field)
        {
            // TryGetInt32 throws on anything that is not a number, so the kind is tested first. It
            // returns false for 1.5 and for values beyond an int.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < 0)
            {
                throw Error(objectPath, field, $"expected a whole number 0 or more, found {Describe(v)}");
            }
            return n;
        }

        public void Merge(FileData other)
        {
            // TryAdd keeps the entry already there: if two includes both define "steel", the one
            // listed first wins.
            foreach (var kv in other.Materials) Materials.TryAdd(kv.Key, kv.Value);
            foreach (var kv in other.Meshes) Meshes.TryAdd(kv.Key, kv.Value);
            foreach (var kv in other.Textures) Textures.TryAdd(kv.Key, kv.Value);
            foreach (var kv in other.Clips) Clips.TryAdd(kv.Key, kv.Value);
            foreach (var kv in other.Templates) Templates.TryAdd(kv.Key, kv.Value);
            foreach (var kv in other.LayerNames)
            {
                // Layers are treated differently from assets: the same number under two names
                // stops the load, because the layer table belongs to the whole scene and neither
                // file could be right for both.
                if (LayerNames.TryGetValue(kv.Key, out var mine) && mine != kv.Value)
                {
                    throw Error(null, "layers", $"layer {kv.Key} is '{mine}' here and '{kv.Value}' in {other.Label}");
                }
                LayerNames[kv.Key] = kv.Value;
            }
            IgnoredPairs.AddRange(other.IgnoredPairs);
        }

        public int LayerByName(string name)
        {
            // "Default" is layer 0 even when no file lists it. Names compare exactly, and an
            // unknown one gives -1, which both callers turn into an error.
            if (name == "Default") return 0;
            foreach (var kv in LayerNames)
            {
                if (kv.Value == name) return kv.Key;
            }
            return -1;
        }

        public void ApplyLayers(Scene scene)
        {
            foreach (var kv in LayerNames) scene.Layers.SetName(kv.Key, kv.Value);
            foreach (var (a, b) in IgnoredPairs)
            {
                // Runs after merging, so both names can come from any of the files. If both are
                // unknown, the message names the first of the pair.
                int la = LayerByName(a), lb = LayerByName(b);
                if (la < 0 || lb < 0) throw Error(null, "ignoreCollisions", $"unknown layer '{(la < 0 ? a : b)}'");
                scene.Layers.SetCollides(la, lb, false);
            }
        }
    }

    private sealed class DataTemplate(string name, FileData file, JsonElement data) : Template(name)
    {
        public JsonElement Data => data;

        /// <summary>The file that defines the template, whose assets and templates its data names.</summary>
        public FileData File => file;

        // Written by the first build that gets through every check; null until then, and for good
        // when the template holds something a plan cannot replay.
        private TemplatePlan? plan;
        /// <summary>
        /// Needed beside plan, because a null plan can mean "not tried yet" or "cannot be
        /// replayed". A build that throws leaves this false, so the next build records again.
        /// </summary>
        private bool planWritten;

        protected override SceneObject Build(Scene scene, out bool active)
        {
            // Replay skips the JSON and its checks, which the recorded build has passed. The
            // copy's root comes back inactive, as from a full build, so the stored state is handed
            // out for the caller to apply.
            if (plan is { } p)
            {
                active = p.RootActive;
                return p.Replay(scene);
            }
            return Build(scene, out active, out _);
        }

        public SceneObject Build(Scene scene, out bool active, out Builder builder)
        {
            // One successful build records; later full builds run without a recorder, which saves
            // work for templates whose recording was given up.
            var recorder = planWritten ? null : new PlanRecorder();
            // Passing this template makes Create treat the first object as the instance root, from
            // which absolute paths in the data start.
            builder = new Builder(scene, file, this) { Recorder = recorder };
            var root = builder.Create(data, null, "", "templates/" + Name);
            builder.AssignAll();
            builder.CheckRequired();
            // Reported, not applied: the root stays inactive until the caller has done what it
            // needs with the copy.
            active = ReadActive(file, data, root.Path);
            if (recorder is not null)
            {
                // Comes after AssignAll and CheckRequired, which throw on a fault, so a plan
                // describes just data that got through both. Finish returns null when something in
                // the build cannot be replayed.
                plan = recorder.Finish(active);
                planWritten = true;
            }
            return root;
        }

        /// <summary>A copy built from the data, as every copy was before plans (the benchmark's baseline).</summary>
        public SceneObject BuildFromData(Scene scene)
        {
            // Neither consults nor records a plan, and does not report the stored active state;
            // the root it returns is inactive.
            var builder = new Builder(scene, file, this);
            var root = builder.Create(data, null, "", "templates/" + Name);
            builder.AssignAll();
            builder.CheckRequired();
            return root;
        }
    }

    /// <summary>A template's data placed in a scene: the template's file, and the path of the object the copy stands under.</summary>
    private readonly record struct PlacedTemplate(FileData File, string ParentPath);

    /// <summary>One build: of a whole scene, or of one template instance.</summary>
    private sealed class Builder(Scene scene, FileData file, DataTemplate? template)
    {
        /// <summary>
        /// Field data waiting for AssignAll, in the order it is to be applied. Owner is where
        /// relative references start, Path is for messages. ExplicitRoot says that RefRoot counts
        /// even when it is null, since null has a meaning of its own: absolute paths start at the
        /// scene's roots.
        /// </summary>
        private readonly List<(Component Component, JsonElement Data, SceneObject Owner, string Path, SceneObject? RefRoot, bool ExplicitRoot)> pending = new();

        // For each pending assignment that comes from a placed template's own data: the template's
        // file and where the copy stands, so that a bad value is reported where it is written.
        private readonly List<PlacedTemplate?> pendingSources = new();

        // Failures already reported in a template's own terms (a template placed inside another's data).
        private readonly HashSet<SceneLoadException> relabeled = new(ReferenceEqualityComparer.Instance);
        private readonly List<SceneObject> roots = new();
        /// <summary>
        /// The components made by this build, in order of creation, with the path each had at that
        /// time. Unlike pending it is not cleared by AssignAll, because CheckRequired walks it
        /// afterwards.
        /// </summary>
        private readonly List<(Component Component, string Path)> built = new();
        /// <summary>
        /// The root for absolute paths during the current assignment, set by AssignAll and read by
        /// FindObject. Null stands for the scene's own roots, and it is null before AssignAll as
        /// well.
        /// </summary>
        private SceneObject? currentRoot;

        /// <summary>Set when this build writes its template's plan.</summary>
        public PlanRecorder? Recorder { get; init; }

        /// <summary>The templates that fields of this build name: code instantiates those.</summary>
        public HashSet<DataTemplate> NamedTemplates { get; } = new(ReferenceEqualityComparer.Instance);

        // Objects built from a template know that template instance's root: absolute paths inside
        // the template's data resolve from there, not from the scene root.
        private readonly Dictionary<SceneObject, SceneObject> instanceRoots = new(ReferenceEqualityComparer.Instance);

        // The name a template gives its root, which its absolute paths start with, even when the
        // scene renames the placed copy.
        private readonly Dictionary<SceneObject, string> templateRootNames = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Builds an object of the data with its children; entryField names where the entry stands
        /// (objects[2], children[0]) for errors. templateRoot marks the data as a template's own root,
        /// whose copy is the root that absolute paths inside it start from.
        /// </summary>
        public SceneObject Create(JsonElement o, SceneObject? parent, string parentPath, string entryField, SceneObject? instanceRoot = null, bool templateRoot = false)
        {
            // An empty parent path is passed as null, so the message leaves the object out and
            // names the entry alone, such as objects[2].
            file.Object(o, parentPath.Length == 0 ? null : parentPath, entryField);
            if (o.TryGetProperty("template", out var tplName))
            {
                // An entry with "template" is handled there completely; its name, settings,
                // components and children are applied on top of the copy.
                return CreateInstance(o, file.String(tplName, parentPath.Length == 0 ? null : parentPath, "template"), parent, parentPath, instanceRoot);
            }
            var name = o.TryGetProperty("name", out var n) ? file.String(n, parentPath.Length == 0 ? null : parentPath, entryField + ".name") : "";
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            if (name.Length == 0) throw file.Error(path, "name", "every object needs a name");
            var obj = new SceneObject(name, scene);
            if (parent is null)
            {
                // Roots stay inactive until every field of the build is assigned.
                obj.SetActive(false);
                roots.Add(obj);
            }
            else
            {
                // Keeping the local values means that the position, rotation and scale set next
                // are relative to the parent, as the data gives them.
                obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
            }
            // True for the first object of a template build and for the first object of a placed
            // copy. Its descendants receive the root as a parameter, and plain scene objects keep
            // none.
            if (instanceRoot is null && (template is not null || templateRoot))
            {
                instanceRoot = obj;
                templateRootNames[obj] = name;
            }
            if (instanceRoot is not null) instanceRoots[obj] = instanceRoot;
            ApplySettings(obj, o, path, parent is not null, allowOverrides: false);
            // The place of this call is fixed from both sides. The recorder reads the object's
            // name, tag, layer and transform, so the settings must be applied; and it accepts a
            // component just for the object recorded last, so components and children must follow.
            Recorder?.Object(obj, parent, o);
            AddComponents(obj, o, path);
            // Children come last, so an object's components exist before its children do.
            // TemplatePlan.Replay keeps the same order.
            CreateChildren(obj, o, path, instanceRoot);
            return obj;
        }

        private void CreateChildren(SceneObject obj, JsonElement o, string path, SceneObject? instanceRoot)
        {
            if (!o.TryGetProperty("children", out var children)) return;
            int i = 0;
            // Hands the instance root down, so objects at any depth of a template resolve absolute
            // paths from the same place.
            foreach (var ch in file.Array(children, path, "children").EnumerateArray()) Create(ch, obj, path, $"children[{i++}]", instanceRoot);
        }

        /// <summary>
        /// A template placed in the scene data: built like an instantiation, then the entry's own
        /// settings, extra components, children and field overrides are applied on top.
        /// </summary>
        private SceneObject CreateInstance(JsonElement o, string tName, SceneObject? parent, string parentPath, SceneObject? outerRoot)
        {
            if (!file.Templates.TryGetValue(tName, out var tpl)) throw file.Error(parentPath, "template", $"unknown template '{tName}'");
            // A plan has no form for a template inside a template, so the surrounding template
            // goes on being built from its data.
            Recorder?.Fail();
            var data = tpl.Data;
            // Marks where the assignments queued by the copy begin, so they can be tied to the
            // template's file below.
            int firstPending = pending.Count;
            SceneObject obj;
            try
            {
                // The copy is an instance of its own, as when the template is instantiated at run
                // time: absolute paths in its data, and in the overrides of templates placed inside
                // it, start at this copy's root.
                obj = Create(data, parent, parentPath, "templates/" + tName, null, templateRoot: true);
            }
            catch (SceneLoadException e) when (!relabeled.Contains(e))
            {
                // The filter lets a failure pass that an inner placed template has already
                // reworded, so the message keeps naming the innermost file, where the bad value
                // stands.
                throw InTemplate(e, new PlacedTemplate(tpl.File, parentPath));
            }
            while (pendingSources.Count < pending.Count) pendingSources.Add(null);
            // The list has just been padded so that its indexes match pending, and ??= keeps
            // sources set by an inner template. With 3 assignments queued before and 2 added by
            // the copy, entries 0 to 2 stay as they were, and 3 and 4 get this template unless an
            // inner one has claimed them.
            for (int i = firstPending; i < pending.Count; i++) pendingSources[i] ??= new PlacedTemplate(tpl.File, parentPath);
            var path = parentPath.Length == 0 ? obj.Name : parentPath + "/" + obj.Name;
            if (parent is not null && data.TryGetProperty("active", out _)) obj.SetActive(ReadActive(file, data, path));
            // The entry's settings replace those of the template. An "active" on a root is skipped
            // here, and LoadText applies it at the end.
            ApplySettings(obj, o, path, parent is not null, allowOverrides: true);
            // Computed again, because the entry may just have renamed the copy and errors from
            // here on should use the name the scene gives it.
            path = parentPath.Length == 0 ? obj.Name : parentPath + "/" + obj.Name;
            AddComponents(obj, o, path);
            // Children written in the entry belong to the surrounding data, so they get outerRoot
            // and not the copy's root. In scene data that is null, and their absolute paths start
            // at the scene's roots.
            CreateChildren(obj, o, path, outerRoot);
            // Overrides come last, so they can reach the entry's own extra components and children
            // too. Their field values are queued behind the components' own data, so AssignAll
            // applies them later and they win.
            if (o.TryGetProperty("overrides", out var overrides))
            {
                int i = 0;
                foreach (var ov in file.Array(overrides, path, "overrides").EnumerateArray())
                {
                    string field = $"overrides[{i++}]";
                    file.Object(ov, path, field);
                    // Without a "path" the entry means the copy's root. Other paths are followed
                    // from that root downwards.
                    var targetPath = ov.TryGetProperty("path", out var tp) ? file.String(tp, path, field + ".path") : ".";
                    var target = FindObject(obj, targetPath) ?? throw file.Error(path, field, $"the template has no object at '{targetPath}'");
                    if (!ov.TryGetProperty("type", out _))
                    {
                        // No component named: the entry places the object itself inside the copy.
                        PlaceInside(target, ov, path, field);
                        continue;
                    }
                    var typeName = ov.TryGetProperty("type", out var ty) ? file.String(ty, path, field + ".type") : "";
                    var type = FindComponentType(typeName) ?? throw file.Error(path, field, $"unknown component '{typeName}'");
                    int index = ov.TryGetProperty("index", out var ie) ? file.Index(ie, path, field + ".index") : 0;
                    Component? component = null;
                    int seen = 0;
                    foreach (var c in target.Components)
                    {
                        // The count goes up for matching components alone, and subclasses match as
                        // well. With a Light, a Door and a Light, type Light and index 1 pick the
                        // second Light.
                        if (type.IsInstanceOfType(c) && seen++ == index) { component = c; break; }
                    }
                    if (component is null) throw file.Error(path, field, $"'{targetPath}' has no {typeName}" + (index > 0 ? $" number {index}" : ""));
                    // Overrides are scene data: their references resolve where the entry stands.
                    pending.Add((component, ov, target, path + (targetPath == "." ? "" : "/" + targetPath), outerRoot, true));
                }
            }
            return obj;
        }

        /// <summary>
        /// An override without a component type moves, turns, scales or (de)activates an object
        /// inside a placed copy: a level that shares a template can still place one of its parts
        /// its own way (the world's camera on the creature's rig).
        /// </summary>
        private void PlaceInside(SceneObject target, JsonElement ov, string path, string field)
        {
            // Applied at once, while field overrides wait for AssignAll: nothing here refers to
            // other objects. The values replace what the template gave.
            foreach (var p in ov.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "path":
                        break;
                    case "position":
                        target.Transform.LocalPosition = WithinWorld((Vector3)Convert(file, path, field + ".position", typeof(Vector3), p.Value, null)!, path, field + ".position");
                        break;
                    case "rotation":
                        target.Transform.LocalRotation = (Quaternion)Convert(file, path, field + ".rotation", typeof(Quaternion), p.Value, null)!;
                        break;
                    case "scale":
                        // A single number scales evenly, so 2 becomes (2, 2, 2); an array gives
                        // the three axes separately.
                        target.Transform.LocalScale = WithinWorld(p.Value.ValueKind == JsonValueKind.Number
                            ? new Vector3((float)Convert(file, path, field + ".scale", typeof(float), p.Value, null)!)
                            : (Vector3)Convert(file, path, field + ".scale", typeof(Vector3), p.Value, null)!, path, field + ".scale");
                        break;
                    case "active":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw file.Error(path, field + ".active", "must be true or false");
                        target.SetActive(p.Value.GetBoolean());
                        break;
                    default:
                        throw file.Error(path, field + "." + p.Name, "unknown override setting; expected type (a component's fields), or path with position, rotation, scale, active");
                }
            }
        }

        private void ApplySettings(SceneObject obj, JsonElement o, string path, bool hasParent, bool allowOverrides)
        {
            // Goes through the properties the entry has, so a setting that is absent leaves the
            // object's value alone and one that is misspelt reaches the default case.
            foreach (var p in o.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Known keys, read by AddComponents and CreateChildren; they are listed so
                    // that they are not refused as unknown.
                    case "components":
                    case "children":
                        break;
                    case "name":
                        // For a plain object this repeats the name it was created with; for a
                        // placed copy it is the renaming.
                        obj.Name = file.String(p.Value, path, "name");
                        if (obj.Name.Length == 0) throw file.Error(path, "name", "every object needs a name");
                        break;
                    // Without allowOverrides these two fall through to the default case. Create
                    // sends entries with "template" elsewhere, so in practice this refuses
                    // "overrides" on a plain object.
                    case "template" when allowOverrides:
                    case "overrides" when allowOverrides:
                        break;
                    case "active":
                        // A root's stored state is applied once the whole build is assigned.
                        if (hasParent) obj.SetActive(ReadActive(file, o, path));
                        break;
                    case "tag":
                        obj.Tag = file.String(p.Value, path, "tag");
                        break;
                    case "layer":
                        obj.Layer = ReadLayer(p.Value, path, "layer");
                        break;
                    case "position":
                        obj.Transform.LocalPosition = WithinWorld((Vector3)Convert(file, path, "position", typeof(Vector3), p.Value, null)!, path, "position");
                        break;
                    case "rotation":
                        obj.Transform.LocalRotation = (Quaternion)Convert(file, path, "rotation", typeof(Quaternion), p.Value, null)!;
                        break;
                    case "scale":
                        // Takes the same two forms as a scale in an override: one number for an
                        // even scale, or three.
                        obj.Transform.LocalScale = WithinWorld(p.Value.ValueKind == JsonValueKind.Number
                            ? new Vector3((float)Convert(file, path, "scale", typeof(float), p.Value, null)!)
                            : (Vector3)Convert(file, path, "scale", typeof(Vector3), p.Value, null)!, path, "scale");
                        break;
                    default:
                        throw file.Error(path, p.Name, "unknown object setting; expected name, tag, layer, active, position, rotation, scale, components, children"
                            + (allowOverrides ? ", template or overrides" : " or template"));
                }
            }
        }

        /// <summary>
        /// Positions and scales within the largest extent the physics holds: beyond it no level
        /// reaches, and such values overflow the physics a few multiplications later.
        /// </summary>
        private Vector3 WithinWorld(Vector3 v, string path, string field)
        {
            const float max = PhysicsGuard.MaxExtent;
            // The limit itself is allowed. Written as "within" and not "beyond", the test also
            // turns away a NaN, since comparisons with NaN are false.
            if (MathF.Abs(v.X) <= max && MathF.Abs(v.Y) <= max && MathF.Abs(v.Z) <= max) return v;
            throw file.Error(path, field, $"{v.X.ToString(CultureInfo.InvariantCulture)}, {v.Y.ToString(CultureInfo.InvariantCulture)}, {v.Z.ToString(CultureInfo.InvariantCulture)} lies beyond ±{max.ToString(CultureInfo.InvariantCulture)}, farther than any level reaches");
        }

        private void AddComponents(SceneObject obj, JsonElement o, string path)
        {
            if (!o.TryGetProperty("components", out var comps)) return;
            int i = 0;
            foreach (var c in file.Array(comps, path, "components").EnumerateArray())
            {
                file.Object(c, path, $"components[{i++}]");
                // A missing "type" becomes empty text, which no component has as a name, so the
                // next line reports it.
                var typeName = c.TryGetProperty("type", out var t) ? file.String(t, path, "type") : "";
                var type = FindComponentType(typeName) ?? throw file.Error(path, "type", $"unknown component '{typeName}'");
                Component component;
                try
                {
                    component = (Component)Activator.CreateInstance(type)!;
                }
                catch (TargetInvocationException e)
                {
                    // Activator wraps what a constructor throws, and the outer message says
                    // nothing useful, so the inner one is shown.
                    throw file.Error(path, typeName, $"could not create the component: {e.InnerException?.Message}");
                }
                // The component joins its object with none of its scene values set; those arrive
                // in AssignAll. The object's name, tag, layer and transform are already in place.
                obj.AddComponent(component);
                Recorder?.Component(component, obj);
                built.Add((component, path));
                // ExplicitRoot is false, so AssignAll finds the root for absolute paths through
                // the owner.
                pending.Add((component, c, obj, path, null, false));
            }
        }

        public void AssignAll()
        {
            // Runs in queue order, by index because pendingSources is matched by position. A later
            // entry for the same field overwrites an earlier one, which is how overrides take
            // effect.
            for (int i = 0; i < pending.Count; i++)
            {
                var (component, data, owner, path, refRoot, explicitRoot) = pending[i];
                currentRoot = explicitRoot ? refRoot : instanceRoots.GetValueOrDefault(owner);
                try
                {
                    foreach (var p in data.EnumerateObject())
                    {
                        // These keys say which component the entry means and are no fields. The
                        // comparison is exact, so a component's own Path or Index member can still
                        // be set by writing it with a capital, since FindMember also takes that
                        // spelling.
                        if (p.Name is "type" or "path" or "index") continue;
                        Assign(component, owner, path, p.Name, p.Value);
                    }
                }
                catch (SceneLoadException e) when (i < pendingSources.Count && pendingSources[i] is { } source)
                {
                    throw InTemplate(e, source);
                }
            }
            // The builder goes back to its starting state: absolute paths mean the scene again,
            // and nothing is left to be assigned twice.
            currentRoot = null;
            pending.Clear();
            pendingSources.Clear();
        }

        /// <summary>
        /// A failure in a placed template's own data, told in the template's terms: its file, and the
        /// object path from the template's root (named as the template names it).
        /// </summary>
        private SceneLoadException InTemplate(SceneLoadException e, PlacedTemplate source)
        {
            var objectPath = e.ObjectPath;
            // Cuts the part of the path that belongs to the scene. With the copy standing under
            // "Level/Yard", the path "Level/Yard/Gate/Lock" becomes "Gate/Lock"; a copy that is
            // itself a root has no such part.
            if (objectPath is not null && source.ParentPath.Length > 0 && objectPath.StartsWith(source.ParentPath + "/", StringComparison.Ordinal))
            {
                objectPath = objectPath[(source.ParentPath.Length + 1)..];
            }
            // Built from Problem and not from Message, which already holds file, object and field
            // and would repeat them.
            var moved = new SceneLoadException(source.File.Label, objectPath, e.Field, e.Problem, e.InnerException);
            // Remembered so that the CreateInstance calls further out let it through unchanged.
            relabeled.Add(moved);
            return moved;
        }

        private void Assign(Component component, SceneObject owner, string path, string fieldName, JsonElement value)
        {
            var type = component.GetType();
            var slot = SlotOf(type, fieldName);
            string label = slot.Label;
            // SlotOf gives a slot without a member for an unknown name or one that cannot be set;
            // the error is raised here because the path is known here.
            var member = slot.Member ?? throw file.Error(path, label, "no such field");
            Type memberType = slot.MemberType!;
            if (memberType.IsGenericType && memberType.GetGenericTypeDefinition() == typeof(UiEvent<>))
            {
                // An event is read and added to, not replaced: the component owns the event object
                // and BindEvent attaches handlers to it.
                var ev = ((PropertyInfo)member).GetValue(component)!;
                Recorder?.Fail();
                BindEvent(ev, value, owner, path, label);
                return;
            }
            object? converted = ConvertMember(memberType, value, owner, path, label, member);
            var range = slot.Range;
            // Covers numbers and other convertible values. Null, vectors, arrays and lists are not
            // IConvertible, so a [Range] on such a field is not tested here.
            if (range is not null && converted is IConvertible && !range.IsValid(converted))
            {
                throw file.Error(path, label, $"{value} is outside {range.Minimum}..{range.Maximum}");
            }
            if (component is UiToggle toggle && member.Name == nameof(UiToggle.IsOn))
            {
                // A plan replays plain member sets and has no step for this separate call, so the
                // template keeps being built from its data. The same holds for the slider below.
                Recorder?.Fail();
                // A stored start state is not a change: handlers bound to the toggle may not be ready yet.
                toggle.SetIsOnWithoutNotify((bool)converted!);
                return;
            }
            if (component is UiSlider slider && member.Name == nameof(UiSlider.Value))
            {
                Recorder?.Fail();
                slider.SetValueWithoutNotify((float)converted!);
                return;
            }
            // Recorded before the value is set, because from then on the component owns an array
            // or list and may change it; the recorder takes its copy now. If the setter refuses
            // the value, the build ends with an exception and the recording is not used.
            Recorder?.Field(component, member, converted);
            try
            {
                if (member is FieldInfo fi) fi.SetValue(component, converted);
                else ((PropertyInfo)member).SetValue(component, converted);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what a property setter throws; the inner exception holds the
                // reason meant for the author.
                throw file.Error(path, label, SetterProblem(e.InnerException ?? e));
            }
        }

        /// <summary>What a setter refused, without the parameter name and value the runtime appends.</summary>
        private static string SetterProblem(Exception e)
        {
            var text = e.Message;
            // The cut at the first line has to come before the suffix test. An out-of-range
            // message can read "Must be positive (Parameter 'value')" with the actual value on a
            // second line; the cut makes the parameter part the end of the text, and "Must be
            // positive" remains.
            int line = text.IndexOfAny(['\r', '\n']);
            if (line >= 0) text = text[..line];
            if (e is ArgumentException { ParamName: { } name } && text.EndsWith($" (Parameter '{name}')", StringComparison.Ordinal))
            {
                text = text[..^$" (Parameter '{name}')".Length];
            }
            return text;
        }

        private object? ConvertMember(Type t, JsonElement v, SceneObject owner, string path, string label, MemberInfo? member)
        {
            // An array given to an int field is a layer mask, by name or number: layers 1 and 3
            // give 2 | 8 = 10. An empty array gives 0, and layer 31 sets the sign bit. A plain
            // number does not come this way and is stored as it is by Convert.
            if (t == typeof(int) && v.ValueKind == JsonValueKind.Array)
            {
                int mask = 0;
                foreach (var e in v.EnumerateArray())
                {
                    int layer = ReadLayer(e, path, label);
                    mask |= 1 << layer;
                }
                return mask;
            }
            if (t.IsArray)
            {
                if (v.ValueKind != JsonValueKind.Array) throw file.Error(path, label, "expected an array");
                var et = t.GetElementType()!;
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                // Arguments are evaluated from left to right, so the label uses the index before
                // i++ moves it on.
                foreach (var e in v.EnumerateArray()) arr.SetValue(ConvertElement(et, e, owner, path, $"{label}[{i}]"), i++);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                // Null is refused for lists as for arrays: an empty one is written as [].
                if (v.ValueKind != JsonValueKind.Array) throw file.Error(path, label, "expected an array");
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var e in v.EnumerateArray()) list.Add(ConvertElement(et, e, owner, path, $"{label}[{i++}]"));
                return list;
            }
            if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            {
                // Null is an allowed value here and clears the reference, even one that the
                // component's constructor set.
                if (v.ValueKind == JsonValueKind.Null) return null;
                return ResolveRef(t, v, owner, path, label);
            }
            if (t == typeof(Material)) return Asset(file.Materials, v, path, label, "material");
            if (t == typeof(Mesh)) return Asset(file.Meshes, v, path, label, "mesh");
            if (t == typeof(AudioClip)) return Asset(file.Clips, v, path, label, "clip");
            if (t == typeof(Texture)) return Asset(file.Textures, v, path, label, "texture");
            if (typeof(Template).IsAssignableFrom(t))
            {
                var named = Asset(file.Templates, v, path, label, "template");
                // The field gets the template itself, not a copy. Noting it here is what lets
                // TryTemplates build it once before play.
                if (named is not null) NamedTemplates.Add(named);
                return named;
            }
            if (t == typeof(Vector2Int))
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw file.Error(path, label, "expected a pair of whole numbers [x, y]");
                return new Vector2Int(
                    (int)Integer(file, path, label, v[0], int.MinValue, int.MaxValue),
                    (int)Integer(file, path, label, v[1], int.MinValue, int.MaxValue));
            }
            // Asked after references, assets and templates, which have their own forms. What is no
            // record either goes to Convert, which refuses types it does not know.
            if (IsPlainRecord(t)) return ConvertRecord(t, v, owner, path, label);
            _ = member;
            return Convert(file, path, label, t, v, this);
        }

        /// <summary>
        /// A plain record (a class or struct of public fields, not a component or an asset) from a
        /// JSON object: it starts from its own construction values, and each named field is set with
        /// the same forms and checks as a component's field.
        /// </summary>
        private object? ConvertRecord(Type t, JsonElement v, SceneObject owner, string path, string label)
        {
            // A class may be null, whereas a struct cannot and falls through to the error on the
            // next line.
            if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
            if (v.ValueKind != JsonValueKind.Object) throw file.Error(path, label, $"expected an object with the fields of {t.Name}");
            object record;
            try
            {
                record = Activator.CreateInstance(t)!;
            }
            catch (TargetInvocationException e)
            {
                throw file.Error(path, label, $"could not create a {t.Name}: {e.InnerException?.Message}");
            }
            foreach (var p in v.EnumerateObject())
            {
                string fieldLabel = label + "." + p.Name;
                // FindMember can also return a property, but a record is set through its public
                // fields alone, so a property counts as no such field.
                if (FindMember(t, p.Name) is not FieldInfo field) throw file.Error(path, fieldLabel, "no such field");
                // Calls back into ConvertMember, so records may hold lists, references and further
                // records. The label grows with the depth, for instance "Door.Steps[2].Speed".
                object? converted = ConvertMember(field.FieldType, p.Value, owner, path, fieldLabel, field);
                var range = field.GetCustomAttribute<RangeAttribute>();
                if (range is not null && converted is IConvertible && !range.IsValid(converted))
                {
                    throw file.Error(path, fieldLabel, $"{p.Value} is outside {range.Minimum}..{range.Maximum}");
                }
                // The record is kept as object, so a struct stays in one box and SetValue changes
                // that box. Held as an unboxed copy it would lose the values.
                field.SetValue(record, converted);
            }
            // Asked after the last field is set, since the check may compare fields with one
            // another.
            if (record is ISceneDataCheck check && check.Check() is { } fault)
            {
                throw file.Error(path, label + "." + fault.Field, fault.Problem);
            }
            return record;
        }

        /// <summary>
        /// An entry of an array or list field. Lists of references and assets hold things: a null
        /// entry would only surface later as a crash in whatever walks the list.
        /// </summary>
        private object? ConvertElement(Type et, JsonElement e, SceneObject owner, string path, string label)
        {
            // Value types are left out because their converters report null with the kind they
            // expected, and nullable ones because null is a proper entry there: [1, null] works
            // for int? and not for int.
            if (e.ValueKind == JsonValueKind.Null && !et.IsValueType && Nullable.GetUnderlyingType(et) is null)
            {
                throw file.Error(path, label, "expected an entry, found null; lists hold no empty entries");
            }
            return ConvertMember(et, e, owner, path, label, null);
        }

        /// <summary>
        /// Every component of this build whose fields are marked [Required] holds a value in each of
        /// them, every [MinLength] list is long enough, and every <see cref="ISceneDataCheck"/> agrees:
        /// asked once the whole build, overrides included, is assigned, so a value that nobody gives
        /// stops the load here, not the game later.
        /// </summary>
        public void CheckRequired()
        {
            foreach (var (component, path) in built)
            {
                foreach (var rule in RulesOf(component.GetType()))
                {
                    // Reads the component itself and not the JSON, so a value from its constructor
                    // or from an override counts as given.
                    object? value = rule.Member is FieldInfo f ? f.GetValue(component) : ((PropertyInfo)rule.Member).GetValue(component);
                    // [Required] refuses null and, by default, blank text. [MinLength] accepts
                    // null, so a list that has to be present needs both marks.
                    if (rule.Attribute.IsValid(value)) continue;
                    string label = component.GetType().Name + "." + rule.Member.Name;
                    throw file.Error(path, label, rule.Attribute is MinLengthAttribute min
                        ? $"needs at least {min.Length} {(min.Length == 1 ? "entry" : "entries")}"
                        : "is required, but the scene data gives it no value");
                }
                // Comes after the attribute rules, so a component's own check can count on its
                // required values being there. The first fault found ends the load.
                if (component is ISceneDataCheck check && check.Check() is { } fault)
                {
                    throw file.Error(path, component.GetType().Name + "." + fault.Field, fault.Problem);
                }
            }
        }

        private T? Asset<T>(Dictionary<string, T> assets, JsonElement v, string path, string label, string kind) where T : class
        {
            // Null is accepted and leaves the field empty; whether that is allowed is decided
            // later by CheckRequired.
            if (v.ValueKind == JsonValueKind.Null) return null;
            var name = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw file.Error(path, label, $"expected the name of a {kind}, found {Describe(v)}");
            // Fields that name the same asset get the same instance.
            return assets.TryGetValue(name, out var a) ? a : throw file.Error(path, label, $"unknown {kind} '{name}'");
        }

        private void BindEvent(object ev, JsonElement value, SceneObject owner, string path, string label)
        {
            // The event's type argument is not known here, so Bind is looked up on the runtime
            // type.
            var bind = ev.GetType().GetMethod("Bind")!;
            int i = 0;
            foreach (var b in file.Array(value, path, label).EnumerateArray())
            {
                string entry = $"{label}[{i++}]";
                if (!file.Object(b, path, entry).TryGetProperty("target", out var target) || !b.TryGetProperty("method", out var method))
                {
                    throw file.Error(path, entry, "a binding needs a target and a method");
                }
                // The target is resolved as any Component: without a "component" name in the
                // reference, the first component on the object is taken.
                var component = (Component?)ResolveRef(typeof(Component), target, owner, path, entry + ".target")
                    ?? throw file.Error(path, entry, "the binding's target is missing");
                var methodName = file.String(method, path, entry + ".method");
                try
                {
                    bind.Invoke(ev, [component, methodName]);
                }
                catch (TargetInvocationException e)
                {
                    // Bind is called by reflection, so its refusal arrives wrapped; the inner
                    // message is the one reported.
                    throw file.Error(path, label, e.InnerException?.Message ?? e.Message);
                }
            }
        }

        private object? ResolveRef(Type t, JsonElement v, SceneObject owner, string path, string label)
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r))
            {
                throw file.Error(path, label, $"expected a reference {{ \"ref\": \"path\" }}, found {Describe(v)}");
            }
            var refPath = file.String(r, path, label + ".ref");
            var target = FindObject(owner, refPath) ?? throw file.Error(path, label, $"missing reference: no object at '{refPath}'");
            // An object or its transform needs no search among components, so "component" and
            // "index" in the reference are not read for these two.
            if (t == typeof(SceneObject)) return target;
            if (t == typeof(Transform)) return target.Transform;
            Type wanted = t;
            if (v.TryGetProperty("component", out var cn))
            {
                var componentName = file.String(cn, path, label + ".component");
                var named = FindComponentType(componentName) ?? throw file.Error(path, label, $"unknown component '{componentName}'");
                // A field of a base type may ask for a particular subclass, but not for an
                // unrelated type: setting that by reflection would fail with a message that names
                // no field.
                if (!t.IsAssignableFrom(named)) throw file.Error(path, label, $"a {named.Name} is not a {t.Name}");
                wanted = named;
            }
            int index = v.TryGetProperty("index", out var ie) ? file.Index(ie, path, label + ".index") : 0;
            int seen = 0;
            foreach (var c in target.Components)
            {
                if (!wanted.IsInstanceOfType(c)) continue;
                // Counts matches alone, from 0. In an object with a Light, a Door and a Light,
                // wanted Light and index 1 return the second Light.
                if (seen++ == index) return c;
            }
            throw file.Error(path, label, $"missing reference: '{refPath}' has no {wanted.Name}" + (index > 0 ? $" number {index}" : ""));
        }

        private SceneObject? FindObject(SceneObject from, string refPath)
        {
            SceneObject? current;
            IEnumerable<string> parts;
            if (refPath.StartsWith('/'))
            {
                // Empty segments are dropped, so "/" has none. Inside a template that means the
                // instance root; in scene data it names nothing and gives null.
                var segs = refPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
                if (currentRoot is { } instanceRoot)
                {
                    // Inside a template, absolute paths start at the template's root.
                    current = instanceRoot;
                    if (segs.Length == 0) return current;
                    // The first segment has to be the root's present name or the name its template
                    // gave it, so references inside a template survive a renaming in the scene.
                    if (segs[0] != current.Name && !(templateRootNames.TryGetValue(current, out var original) && segs[0] == original)) return null;
                    parts = segs.Skip(1);
                }
                else
                {
                    if (segs.Length == 0) return null;
                    // Several roots may share a name; the first that has not been destroyed is
                    // taken.
                    current = scene.RootObjects.FirstOrDefault(o => o.Name == segs[0] && !o.IsDestroyed);
                    parts = segs.Skip(1);
                }
            }
            else
            {
                // A relative path starts at the object that holds the field. From Yard/Gate,
                // "../Well" goes up to Yard and down to its child Well.
                current = from;
                parts = refPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            }
            foreach (var part in parts)
            {
                // A step may find nothing, such as ".." above a root or an unknown child. The
                // result is then null, which callers report with the full path.
                if (current is null) return null;
                current = part switch
                {
                    "." => current,
                    ".." => current.Transform.Parent?.SceneObject,
                    _ => current.Transform.Find(part)?.SceneObject,
                };
            }
            return current;
        }

        private int ReadLayer(JsonElement v, string path, string label)
        {
            if (v.ValueKind == JsonValueKind.Number)
            {
                // A number just has to lie in 0..31; unlike a name it need not be listed under
                // "layers".
                if (!v.TryGetInt32(out int n) || n < 0 || n > 31) throw file.Error(path, label, $"{v} is not a layer 0..31");
                return n;
            }
            if (v.ValueKind != JsonValueKind.String) throw file.Error(path, label, $"expected a layer name or number 0..31, found {Describe(v)}");
            var name = v.GetString()!;
            int layer = file.LayerByName(name);
            return layer >= 0 ? layer : throw file.Error(path, label, $"unknown layer '{name}'");
        }
    }

    private readonly record struct Rule(MemberInfo Member, ValidationAttribute Attribute);

    /// <summary>
    /// Attribute lookups by reflection are slow and the answer for a type does not change, so they
    /// are done once and kept for later builds.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Rule[]> rules = new();

    /// <summary>The [Required] and [MinLength] marks on a component type's scene-set fields and properties.</summary>
    private static Rule[] RulesOf(Type type) => rules.GetOrAdd(type, static t =>
    {
        // Inherited members are included. One that bears both marks gives two rules with
        // [Required] first, so an absent value is reported as missing and not as too short.
        var found = new List<Rule>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var m in t.GetMembers(flags))
        {
            if (m is not (FieldInfo or PropertyInfo)) continue;
            if (m.GetCustomAttribute<RequiredAttribute>() is { } required) found.Add(new Rule(m, required));
            if (m.GetCustomAttribute<MinLengthAttribute>() is { } min) found.Add(new Rule(m, min));
        }
        return found.ToArray();
    });

    /// <summary>What a field name of a type stands for, looked up once: scenes and templates without a plan are built from their data.</summary>
    private sealed record MemberSlot(MemberInfo? Member, Type? MemberType, RangeAttribute? Range, string Label);

    /// <summary>
    /// The key holds the name as the data spells it, so "speed" and "Speed" take two entries that
    /// lead to the same member. Unknown names are kept too, with a null member.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MemberSlot> slots = new();

    private static MemberSlot SlotOf(Type type, string name) => slots.GetOrAdd((type, name), static key =>
    {
        var member = FindMember(key.Item1, key.Item2);
        Type? memberType = member switch
        {
            FieldInfo f => f.FieldType,
            PropertyInfo p => p.PropertyType,
            _ => null,
        };
        return new MemberSlot(member, memberType, member?.GetCustomAttribute<RangeAttribute>(), key.Item1.Name + "." + key.Item2);
    });

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // The exact spelling is tried first, fields before properties.
        MemberInfo? exact = (MemberInfo?)type.GetField(name, flags) ?? Settable(type.GetProperty(name, flags));
        // An exact match settles the question: if it is a read-only field the answer is null, and
        // no member with a different capitalisation is tried.
        if (exact is not null) return Usable(exact);
        // Second attempt without regard to case, so data may write "speed" for a field Speed.
        // Fields are tried before properties again.
        foreach (var f in type.GetFields(flags))
        {
            if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) return Usable(f);
        }
        foreach (var p in type.GetProperties(flags))
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase) && Settable(p) is { } sp) return Usable(sp);
        }
        return null;

        static PropertyInfo? Settable(PropertyInfo? p)
        {
            if (p is null || p.GetIndexParameters().Length > 0) return null;
            // Accepted without a setter, because Assign reads the event and binds to it and does
            // not set the property.
            if (p.PropertyType.IsGenericType && p.PropertyType.GetGenericTypeDefinition() == typeof(UiEvent<>)) return p;
            return p.SetMethod is { IsPublic: true } ? p : null;
        }

        static MemberInfo? Usable(MemberInfo m)
        {
            // Read-only fields, constants and fields marked [NonSerialized] count as absent, so
            // naming one gives "no such field".
            if (m is FieldInfo f && (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)))) return null;
            return m;
        }
    }

    /// <summary>Record types the scene data may spell out field by field: the game's own plain classes and structs.</summary>
    private static bool IsPlainRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsArray || t.IsInterface || t.IsAbstract || t.IsGenericType || t.IsPointer) return false;
        if (t == typeof(string) || t == typeof(decimal) || t == typeof(Color)) return false;
        // Keeps types such as the System.Numerics vectors out: they have public fields, but the
        // data writes them as arrays, which Convert reads.
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        if (typeof(Component).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        // ConvertRecord creates the record without arguments. A struct can be made that way in any
        // case, while a class needs a public parameterless constructor.
        if (!t.IsValueType && t.GetConstructor(Type.EmptyTypes) is null) return false;
        // Without public fields there would be nothing to set, so such a type goes to Convert and
        // gets its "cannot be set" message.
        return t.GetFields(BindingFlags.Instance | BindingFlags.Public).Length > 0;
    }

    private static Type? FindComponentType(string name)
    {
        // The usual case ends here. The lock is released before the search below, which takes it
        // again for each assembly it registers.
        lock (componentTypes)
        {
            if (componentTypes.TryGetValue(name, out var t)) return t;
        }
        // Game assemblies register themselves at start-up; tests may not, so look once more.
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Reached for unknown names alone. Assemblies that were scanned before return at once,
            // so a repeated miss costs little more than the walk over the loaded ones.
            if (a.GetName().Name?.StartsWith("Tetherlight", StringComparison.Ordinal) == true) RegisterAssembly(a);
        }
        lock (componentTypes)
        {
            // Null when the name is still unknown; callers turn that into an error at their own
            // object and field.
            return componentTypes.GetValueOrDefault(name);
        }
    }

    // ---- plain values ------------------------------------------------------------------------------

    private static object? Convert(FileData file, string? path, string label, Type t, JsonElement v, Builder? builder)
    {
        _ = builder;
        var nullable = Nullable.GetUnderlyingType(t);
        // A nullable value is converted as its underlying type. The boxed result is the same for
        // int and int?, so reflection can set the field from it.
        if (nullable is not null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Convert(file, path, label, nullable, v, builder);
        }
        // JsonElement raises InvalidOperationException when it is read as the wrong kind; the
        // catch below adds file and field. The loader's own SceneLoadException is not of that type
        // and passes through.
        try
        {
            // The range is tested as a double before the cast, so 1e39 is refused and does not
            // turn into infinity.
            if (t == typeof(float)) return (float)Number(file, path, label, v, float.MinValue, float.MaxValue);
            if (t == typeof(double)) return Number(file, path, label, v, double.MinValue, double.MaxValue);
            if (t == typeof(int)) return (int)Integer(file, path, label, v, int.MinValue, int.MaxValue);
            if (t == typeof(long)) return Integer(file, path, label, v, long.MinValue, long.MaxValue);
            // The limits make the cast exact: 256 is refused, where a bare cast would wrap it to
            // 0.
            if (t == typeof(byte)) return (byte)Integer(file, path, label, v, 0, 255);
            if (t == typeof(bool))
            {
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw file.Error(path, label, $"expected true or false, found {Describe(v)}");
            }
            if (t == typeof(string))
            {
                return file.String(v, path, label);
            }
            if (t == typeof(Vector2))
            {
                var a = Floats(file, path, label, v, 2, 2);
                return new Vector2(a[0], a[1]);
            }
            if (t == typeof(Vector3))
            {
                var a = Floats(file, path, label, v, 3, 3);
                return new Vector3(a[0], a[1], a[2]);
            }
            if (t == typeof(Vector4))
            {
                var a = Floats(file, path, label, v, 4, 4);
                return new Vector4(a[0], a[1], a[2], a[3]);
            }
            if (t == typeof(Quaternion))
            {
                // A rotation is written as three numbers that go to MathUtil.Euler; the four
                // components of a quaternion are refused by the count.
                var a = Floats(file, path, label, v, 3, 3);
                return MathUtil.Euler(a[0], a[1], a[2]);
            }
            if (t == typeof(Color))
            {
                // Alpha may be left out and is then 1, so [1, 0.5, 0] is opaque. The values are
                // not limited to 0..1 here.
                var a = Floats(file, path, label, v, 3, 4);
                return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
            }
            if (t.IsEnum)
            {
                var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw file.Error(path, label, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
                // Names match without regard to case. TryParse also takes numbers in text, so
                // IsDefined is needed to refuse "99" where no member has that value.
                return Enum.TryParse(t, s, ignoreCase: true, out var e) && Enum.IsDefined(t, e!)
                    ? e
                    : throw file.Error(path, label, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
            }
        }
        catch (InvalidOperationException e)
        {
            throw file.Error(path, label, e.Message);
        }
        // Reached by types with no case above. A field of a new plain type needs its case in this
        // method.
        throw file.Error(path, label, $"fields of type {t.Name} cannot be set from scene data");
    }

    private static double Number(FileData file, string? path, string label, JsonElement v, double min, double max)
    {
        // The kind is tested first, because TryGetDouble throws on anything that is not a number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) throw file.Error(path, label, $"expected a number, found {Describe(v)}");
        // A literal too large for a double, such as 1e999, can parse to infinity; the test stops
        // it before it reaches a field.
        if (!double.IsFinite(d)) throw file.Error(path, label, $"{v} is not a finite number");
        if (d < min || d > max) throw file.Error(path, label, $"{v} is out of range for this field");
        return d;
    }

    private static long Integer(FileData file, string? path, string label, JsonElement v, long min, long max)
    {
        // TryGetInt64 returns false for 2.5 and for values beyond 64 bits, so fractions are
        // refused and not rounded.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw file.Error(path, label, $"expected a whole number, found {Describe(v)}");
        // Both limits are allowed values. Callers pass the range of the type they cast to, which
        // makes their casts exact.
        if (n < min || n > max) throw file.Error(path, label, $"{n} is out of range {min}..{max}");
        return n;
    }

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    /// <summary>A value as an error message shows it: its kind, and short values themselves.</summary>
    private static string Describe(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                var text = v.GetString()!;
                // Texts of up to 40 characters are shown in full; one of 41 is described by its
                // length, which keeps the message to a readable line.
                return text.Length <= 40 ? $"the string \"{text}\"" : $"a string of {text.Length} characters";
            case JsonValueKind.Number:
                // The raw text shows the number as the author wrote it, for instance 1e3 and not
                // 1000.
                var raw = v.GetRawText();
                return raw.Length <= 40 ? "the number " + raw : "a number";
            case JsonValueKind.True:
            case JsonValueKind.False:
                return v.ValueKind == JsonValueKind.True ? "true" : "false";
            case JsonValueKind.Array:
                return v.GetArrayLength() == 0 ? "an empty array" : "an array";
            case JsonValueKind.Object:
                return "an object";
            default:
                return "null";
        }
    }

    private static float[] Floats(FileData file, string? path, string label, JsonElement v, int minCount, int maxCount)
    {
        // The kind has to be tested first, since GetArrayLength throws on anything but an array.
        // Both counts are allowed, and where they differ the caller learns from the result's
        // length which form was used.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < minCount || v.GetArrayLength() > maxCount)
        {
            throw file.Error(path, label, minCount == maxCount ? $"expected an array of {minCount} numbers" : $"expected an array of {minCount} to {maxCount} numbers");
        }
        var result = new float[v.GetArrayLength()];
        int i = 0;
        // Each entry gets the checks of a single float. The label is that of the whole field, so
        // an error shows the bad value but not its position.
        foreach (var e in v.EnumerateArray()) result[i++] = (float)Number(file, path, label, e, float.MinValue, float.MaxValue);
        return result;
    }
}
