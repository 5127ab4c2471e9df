using System.Collections;
using System.ComponentModel.DataAnnotations;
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
public sealed class SceneLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly HashSet<string> TopLevelKeys = new(StringComparer.Ordinal)
    {
        "layers", "ignoreCollisions", "include", "materials", "meshes", "clips", "templates", "objects", "textures",
    };

    private static readonly Dictionary<string, Type> componentTypes = new(StringComparer.Ordinal);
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
        AssetsDirectory = Path.GetFullPath(assetsDirectory);
    }

    /// <summary>The assets folder beside the program, where publishing puts it.</summary>
    public static string DefaultAssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    public string AssetsDirectory { get; }

    /// <summary>Adds an assembly whose components scene files may name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (componentTypes)
        {
            if (!scannedAssemblies.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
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
        if (!Directory.Exists(dir)) return [];
        var names = Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Builds the scene assets/scenes/NAME.json into a new scene of the engine.</summary>
    public Scene Load(Engine engine, string sceneName)
    {
        if (sceneName.Length == 0 || sceneName.IndexOfAny(['/', '\\']) >= 0 || sceneName.Contains("..", StringComparison.Ordinal))
        {
            throw new SceneLoadException(sceneName, null, null, "a scene is named by its file name under assets/scenes, without folders");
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
        RegisterAssembly(typeof(SceneLoader).Assembly);
        var file = ParseFile(json, fileLabel, new HashSet<string>(StringComparer.Ordinal));
        var scene = engine.NewSceneForLoading(sceneName);
        try
        {
            file.ApplyLayers(scene);
            foreach (var texture in file.Textures.Values) scene.AddTexture(texture);
            var builder = new Builder(scene, file, null);
            var roots = new List<(SceneObject Obj, bool Active)>();
            if (file.Root.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array) throw file.Error(null, "objects", "must be an array of objects");
                foreach (var o in objects.EnumerateArray())
                {
                    var obj = builder.Create(o, null, "");
                    bool active = !o.TryGetProperty("active", out _) && o.TryGetProperty("template", out var tn) && file.Templates.TryGetValue(tn.GetString() ?? "", out var tpl)
                        ? ReadActive(file, tpl.Data, obj.Path)
                        : ReadActive(file, o, obj.Path);
                    roots.Add((obj, active));
                }
            }
            builder.AssignAll();
            foreach (var (obj, active) in roots) obj.SetActive(active);
            scene.IsLoaded = true;
            // A level that walks builds its navigation now, not in the middle of its first frame.
            var navSettings = new List<NavigationSettings>(1);
            scene.FindComponents(navSettings);
            if (navSettings.Count > 0) scene.Navigation.Build();
            SceneBuilt?.Invoke(scene);
            return scene;
        }
        catch
        {
            scene.Unload();
            throw;
        }
    }

    /// <summary>Reads only the templates of a file (tests and tools that instantiate a template alone).</summary>
    public Template LoadTemplate(string relativeFile, string templateName)
    {
        RegisterAssembly(typeof(SceneLoader).Assembly);
        var path = ResolveAssetPath(relativeFile, relativeFile);
        var file = ParseFile(File.ReadAllText(path), Relative(path), new HashSet<string>(StringComparer.Ordinal));
        return file.Templates.TryGetValue(templateName, out var t)
            ? t
            : throw file.Error(null, "templates", $"no template named '{templateName}'");
    }

    private string Relative(string path) => Path.GetRelativePath(Path.GetDirectoryName(AssetsDirectory)!, path).Replace('\\', '/');

    private string ResolveAssetPath(string file, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(AssetsDirectory, relative));
        if (!full.StartsWith(AssetsDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new SceneLoadException(file, null, "include", $"'{relative}' lies outside the assets folder");
        }
        if (!File.Exists(full)) throw new SceneLoadException(file, null, "include", $"no such file '{relative}'");
        return full;
    }

    private static bool ReadActive(FileData file, JsonElement o, string path)
    {
        if (!o.TryGetProperty("active", out var a)) return true;
        if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw file.Error(path, "active", "must be true or false");
        return a.GetBoolean();
    }

    // ---- files and assets ----------------------------------------------------------------------

    private FileData ParseFile(string json, string label, HashSet<string> including)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(label, null, null, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        var root = doc.RootElement;
        var file = new FileData(label, root);
        if (root.ValueKind != JsonValueKind.Object) throw file.Error(null, null, "a scene file is a JSON object");
        foreach (var p in root.EnumerateObject())
        {
            if (!TopLevelKeys.Contains(p.Name)) throw file.Error(null, p.Name, $"unknown section; expected one of {string.Join(", ", TopLevelKeys)}");
        }
        including.Add(label);
        if (root.TryGetProperty("include", out var includes))
        {
            foreach (var inc in includes.EnumerateArray())
            {
                var rel = inc.GetString() ?? throw file.Error(null, "include", "entries are file paths relative to assets/");
                var full = ResolveAssetPath(label, rel);
                var incLabel = Relative(full);
                if (including.Contains(incLabel)) throw file.Error(null, "include", $"'{rel}' includes itself");
                var included = ParseFile(File.ReadAllText(full), incLabel, including);
                file.Merge(included);
            }
        }
        ReadLayers(file, root);
        ReadTextures(file, root);
        ReadMaterials(file, root);
        ReadMeshes(file, root);
        ReadClips(file, root);
        if (root.TryGetProperty("templates", out var templates))
        {
            if (templates.ValueKind != JsonValueKind.Object) throw file.Error(null, "templates", "must map template names to objects");
            foreach (var t in templates.EnumerateObject())
            {
                if (file.Templates.ContainsKey(t.Name)) throw file.Error(null, "templates", $"template '{t.Name}' is defined twice");
                file.Templates[t.Name] = new DataTemplate(t.Name, file, t.Value);
            }
        }
        including.Remove(label);
        return file;
    }

    private static void ReadLayers(FileData file, JsonElement root)
    {
        if (root.TryGetProperty("layers", out var layers))
        {
            foreach (var p in layers.EnumerateObject())
            {
                if (!int.TryParse(p.Name, out int n) || n < 0 || n > 31) throw file.Error(null, "layers", $"'{p.Name}' is not a layer number 0..31");
                var name = p.Value.GetString() ?? throw file.Error(null, "layers", $"layer {n} needs a name");
                if (file.LayerNames.TryGetValue(n, out var existing) && existing != name)
                {
                    throw file.Error(null, "layers", $"layer {n} is named both '{existing}' and '{name}'");
                }
                file.LayerNames[n] = name;
            }
        }
        if (root.TryGetProperty("ignoreCollisions", out var ignores))
        {
            foreach (var pair in ignores.EnumerateArray())
            {
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) throw file.Error(null, "ignoreCollisions", "entries are pairs of layer names");
                file.IgnoredPairs.Add((pair[0].GetString() ?? "", pair[1].GetString() ?? ""));
            }
        }
    }

    private static void ReadMaterials(FileData file, JsonElement root)
    {
        if (!root.TryGetProperty("materials", out var mats)) return;
        foreach (var m in mats.EnumerateObject())
        {
            var path = "materials/" + m.Name;
            var material = new Material(m.Name);
            foreach (var p in m.Value.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "shader":
                        material.Shader = p.Value.GetString() ?? "lit";
                        if (material.Shader is not ("lit" or "metal" or "glow" or "unlit" or "decal" or "transparent"))
                        {
                            throw file.Error(path, "shader", $"unknown shader '{material.Shader}'; expected lit, metal, glow, unlit, decal or transparent");
                        }
                        break;
                    case "color":
                        material.Color = (Color)Convert(file, path, "color", typeof(Color), p.Value, null)!;
                        break;
                    case "floats":
                        foreach (var f in p.Value.EnumerateObject()) material.SetFloat(f.Name, (float)Convert(file, path, f.Name, typeof(float), f.Value, null)!);
                        break;
                    case "colors":
                        foreach (var c in p.Value.EnumerateObject()) material.SetColor(ShaderProperty.ToId(c.Name), (Color)Convert(file, path, c.Name, typeof(Color), c.Value, null)!);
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
            file.Materials[m.Name] = material;
        }
    }

    private static void ReadMeshes(FileData file, JsonElement root)
    {
        if (!root.TryGetProperty("meshes", out var meshes)) return;
        foreach (var m in meshes.EnumerateObject())
        {
            var path = "meshes/" + m.Name;
            if (!m.Value.TryGetProperty("shape", out var shapeEl) || !Enum.TryParse<MeshShape>(shapeEl.GetString(), true, out var shape) || shape == MeshShape.Custom)
            {
                throw file.Error(path, "shape", $"expected one of {string.Join(", ", Enum.GetNames<MeshShape>().Where(n => n != nameof(MeshShape.Custom)))}");
            }
            var size = m.Value.TryGetProperty("size", out var s) ? (Vector3)Convert(file, path, "size", typeof(Vector3), s, null)! : Vector3.One;
            if (size.X <= 0 || size.Y < 0 || size.Z < 0) throw file.Error(path, "size", "sizes must be positive");
            int seed = m.Value.TryGetProperty("seed", out var se) ? (int)Convert(file, path, "seed", typeof(int), se, null)! : 0;
            file.Meshes[m.Name] = new Mesh(m.Name, shape, size) { Seed = seed };
        }
    }

    private void ReadClips(FileData file, JsonElement root)
    {
        if (!root.TryGetProperty("clips", out var clips)) return;
        foreach (var c in clips.EnumerateObject())
        {
            var path = "clips/" + c.Name;
            AudioClip clip;
            if (c.Value.TryGetProperty("synth", out var synth))
            {
                int seed = c.Value.TryGetProperty("seed", out var se) ? (int)Convert(file, path, "seed", typeof(int), se, null)! : 0;
                var synthesizer = ClipSynthesizer ?? throw file.Error(path, "synth", "no sound synthesizer is registered");
                try
                {
                    clip = synthesizer(synth.GetString() ?? "", seed);
                }
                catch (Exception e) when (e is ArgumentException or KeyNotFoundException)
                {
                    throw file.Error(path, "synth", e.Message);
                }
            }
            else if (c.Value.TryGetProperty("file", out var f))
            {
                var reader = ClipFileReader ?? throw file.Error(path, "file", "no sound file reader is registered");
                var full = ResolveAssetPath(file.Label, f.GetString() ?? "");
                clip = reader(full);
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
                if (p.Name is not ("file" or "generator" or "seed" or "size" or "smooth")) throw file.Error(path, p.Name, "unknown texture setting; expected file, generator, seed, size or smooth");
            }
            Texture texture;
            if (t.Value.TryGetProperty("file", out var f))
            {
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
            if (t.Value.TryGetProperty("smooth", out var smooth)) texture.Smooth = (bool)Convert(file, path, "smooth", typeof(bool), smooth, null)!;
            file.Textures[t.Name] = texture;
        }
    }

    private Texture ReadTextureFile(FileData file, string path, JsonElement f)
    {
        var relative = f.ValueKind == JsonValueKind.String ? f.GetString()! : throw file.Error(path, "file", "expected a path relative to assets/");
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
            width = (int)Integer(file, path, "size", size[0], int.MinValue, int.MaxValue);
            height = (int)Integer(file, path, "size", size[1], int.MinValue, int.MaxValue);
        }
        if (!Texture.IsValidSize(width, height)) throw file.Error(path, "size", $"{width} × {height} pixels: a texture is 1 to {Texture.MaxSize} pixels wide and high");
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
            var texture = file.Textures.TryGetValue(name, out var found) ? found : throw file.Error(path, p.Name, $"unknown texture '{name}'");
            material.SetTexture(ShaderProperty.ToId(p.Name), texture);
        }
    }

    // ---- building objects ------------------------------------------------------------------------

    private sealed class FileData(string label, JsonElement root)
    {
        public string Label { get; } = label;
        public JsonElement Root { get; } = root;
        public Dictionary<string, Material> Materials { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, Mesh> Meshes { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, AudioClip> Clips { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, DataTemplate> Templates { get; } = new(StringComparer.Ordinal);
        public Dictionary<int, string> LayerNames { get; } = new();
        public List<(string A, string B)> IgnoredPairs { get; } = new();

        public SceneLoadException Error(string? objectPath, string? field, string problem) => new(Label, objectPath, field, problem);

        public void Merge(FileData other)
        {
            foreach (var kv in other.Materials) Materials.TryAdd(kv.Key, kv.Value);
            foreach (var kv in other.Meshes) Meshes.TryAdd(kv.Key, kv.Value);
            foreach (var kv in other.Textures) Textures.TryAdd(kv.Key, kv.Value);
            foreach (var kv in other.Clips) Clips.TryAdd(kv.Key, kv.Value);
            foreach (var kv in other.Templates) Templates.TryAdd(kv.Key, kv.Value);
            foreach (var kv in other.LayerNames)
            {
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
                int la = LayerByName(a), lb = LayerByName(b);
                if (la < 0 || lb < 0) throw Error(null, "ignoreCollisions", $"unknown layer '{(la < 0 ? a : b)}'");
                scene.Layers.SetCollides(la, lb, false);
            }
        }
    }

    private sealed class DataTemplate(string name, FileData file, JsonElement data) : Template(name)
    {
        public JsonElement Data => data;

        protected override SceneObject Build(Scene scene, out bool active)
        {
            var builder = new Builder(scene, file, this);
            var root = builder.Create(data, null, "");
            builder.AssignAll();
            active = ReadActive(file, data, root.Path);
            return root;
        }
    }

    /// <summary>One build: of a whole scene, or of one template instance.</summary>
    private sealed class Builder(Scene scene, FileData file, DataTemplate? template)
    {
        private readonly List<(Component Component, JsonElement Data, SceneObject Owner, string Path, SceneObject? RefRoot, bool ExplicitRoot)> pending = new();
        private readonly List<SceneObject> roots = new();
        private SceneObject? currentRoot;

        // Objects built from a template know that template instance's root: absolute paths inside
        // the template's data resolve from there, not from the scene root.
        private readonly Dictionary<SceneObject, SceneObject> instanceRoots = new(ReferenceEqualityComparer.Instance);

        // The name a template gives its root, which its absolute paths start with, even when the
        // scene renames the placed copy.
        private readonly Dictionary<SceneObject, string> templateRootNames = new(ReferenceEqualityComparer.Instance);

        public SceneObject Create(JsonElement o, SceneObject? parent, string parentPath, SceneObject? instanceRoot = null)
        {
            if (o.ValueKind != JsonValueKind.Object) throw file.Error(parentPath, null, "an object must be a JSON object");
            if (o.TryGetProperty("template", out var tplName))
            {
                return CreateInstance(o, tplName, parent, parentPath, instanceRoot);
            }
            var name = o.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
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
                obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
            }
            if (instanceRoot is null && template is not null)
            {
                instanceRoot = obj;
                templateRootNames[obj] = name;
            }
            if (instanceRoot is not null) instanceRoots[obj] = instanceRoot;
            ApplySettings(obj, o, path, parent is not null, allowOverrides: false);
            AddComponents(obj, o, path);
            if (o.TryGetProperty("children", out var children))
            {
                foreach (var ch in children.EnumerateArray()) Create(ch, obj, path, instanceRoot);
            }
            return obj;
        }

        /// <summary>
        /// A template placed in the scene data: built like an instantiation, then the entry's own
        /// settings, extra components, children and field overrides are applied on top.
        /// </summary>
        private SceneObject CreateInstance(JsonElement o, JsonElement tplName, SceneObject? parent, string parentPath, SceneObject? outerRoot)
        {
            var tName = tplName.GetString() ?? "";
            if (!file.Templates.TryGetValue(tName, out var tpl)) throw file.Error(parentPath, "template", $"unknown template '{tName}'");
            var data = tpl.Data;
            var obj = Create(data, parent, parentPath, null);
            // Create with a null instance root made this object the root only inside templates;
            // mark the whole copy as one instance.
            MarkInstance(obj, obj);
            templateRootNames[obj] = obj.Name;
            var path = parentPath.Length == 0 ? obj.Name : parentPath + "/" + obj.Name;
            if (parent is not null && data.TryGetProperty("active", out _)) obj.SetActive(ReadActive(file, data, path));
            ApplySettings(obj, o, path, parent is not null, allowOverrides: true);
            path = parentPath.Length == 0 ? obj.Name : parentPath + "/" + obj.Name;
            AddComponents(obj, o, path);
            if (o.TryGetProperty("children", out var children))
            {
                foreach (var ch in children.EnumerateArray()) Create(ch, obj, path, outerRoot);
            }
            if (o.TryGetProperty("overrides", out var overrides))
            {
                foreach (var ov in overrides.EnumerateArray())
                {
                    var targetPath = ov.TryGetProperty("path", out var tp) ? tp.GetString() ?? "." : ".";
                    var target = FindObject(obj, targetPath) ?? throw file.Error(path, "overrides", $"the template has no object at '{targetPath}'");
                    var typeName = ov.TryGetProperty("type", out var ty) ? ty.GetString() ?? "" : "";
                    var type = FindComponentType(typeName) ?? throw file.Error(path, "overrides", $"unknown component '{typeName}'");
                    int index = ov.TryGetProperty("index", out var ie) ? ie.GetInt32() : 0;
                    Component? component = null;
                    int seen = 0;
                    foreach (var c in target.Components)
                    {
                        if (type.IsInstanceOfType(c) && seen++ == index) { component = c; break; }
                    }
                    if (component is null) throw file.Error(path, "overrides", $"'{targetPath}' has no {typeName}" + (index > 0 ? $" number {index}" : ""));
                    // Overrides are scene data: their references resolve where the entry stands.
                    pending.Add((component, ov, target, path + (targetPath == "." ? "" : "/" + targetPath), outerRoot, true));
                }
            }
            return obj;
        }

        private void MarkInstance(SceneObject o, SceneObject root)
        {
            instanceRoots[o] = root;
            foreach (var c in o.Transform.ChildList) MarkInstance(c.SceneObject, root);
        }

        private void ApplySettings(SceneObject obj, JsonElement o, string path, bool hasParent, bool allowOverrides)
        {
            foreach (var p in o.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "components":
                    case "children":
                        break;
                    case "name":
                        obj.Name = p.Value.GetString() ?? obj.Name;
                        break;
                    case "template" when allowOverrides:
                    case "overrides" when allowOverrides:
                        break;
                    case "active":
                        // A root's stored state is applied once the whole build is assigned.
                        if (hasParent) obj.SetActive(ReadActive(file, o, path));
                        break;
                    case "tag":
                        obj.Tag = p.Value.GetString() ?? throw file.Error(path, "tag", "must be a string");
                        break;
                    case "layer":
                        obj.Layer = ReadLayer(p.Value, path, "layer");
                        break;
                    case "position":
                        obj.Transform.LocalPosition = (Vector3)Convert(file, path, "position", typeof(Vector3), p.Value, null)!;
                        break;
                    case "rotation":
                        obj.Transform.LocalRotation = (Quaternion)Convert(file, path, "rotation", typeof(Quaternion), p.Value, null)!;
                        break;
                    case "scale":
                        obj.Transform.LocalScale = p.Value.ValueKind == JsonValueKind.Number
                            ? new Vector3((float)Convert(file, path, "scale", typeof(float), p.Value, null)!)
                            : (Vector3)Convert(file, path, "scale", typeof(Vector3), p.Value, null)!;
                        break;
                    default:
                        throw file.Error(path, p.Name, "unknown object setting; expected name, tag, layer, active, position, rotation, scale, components, children"
                            + (allowOverrides ? ", template or overrides" : " or template"));
                }
            }
        }

        private void AddComponents(SceneObject obj, JsonElement o, string path)
        {
            if (!o.TryGetProperty("components", out var comps)) return;
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                var type = FindComponentType(typeName) ?? throw file.Error(path, "type", $"unknown component '{typeName}'");
                Component component;
                try
                {
                    component = (Component)Activator.CreateInstance(type)!;
                }
                catch (TargetInvocationException e)
                {
                    throw file.Error(path, typeName, $"could not create the component: {e.InnerException?.Message}");
                }
                obj.AddComponent(component);
                pending.Add((component, c, obj, path, null, false));
            }
        }

        public void AssignAll()
        {
            foreach (var (component, data, owner, path, refRoot, explicitRoot) in pending)
            {
                currentRoot = explicitRoot ? refRoot : instanceRoots.GetValueOrDefault(owner);
                foreach (var p in data.EnumerateObject())
                {
                    if (p.Name is "type" or "path" or "index") continue;
                    Assign(component, owner, path, p.Name, p.Value);
                }
            }
            currentRoot = null;
            pending.Clear();
        }

        private void Assign(Component component, SceneObject owner, string path, string fieldName, JsonElement value)
        {
            var type = component.GetType();
            string label = type.Name + "." + fieldName;
            var member = FindMember(type, fieldName) ?? throw file.Error(path, label, "no such field");
            Type memberType = member switch
            {
                FieldInfo f => f.FieldType,
                PropertyInfo p => p.PropertyType,
                _ => throw new InvalidOperationException(),
            };
            if (memberType.IsGenericType && memberType.GetGenericTypeDefinition() == typeof(UiEvent<>))
            {
                var ev = ((PropertyInfo)member).GetValue(component)!;
                BindEvent(ev, value, owner, path, label);
                return;
            }
            object? converted = ConvertMember(memberType, value, owner, path, label, member);
            var range = member.GetCustomAttribute<RangeAttribute>();
            if (range is not null && converted is IConvertible && !range.IsValid(converted))
            {
                throw file.Error(path, label, $"{value} is outside {range.Minimum}..{range.Maximum}");
            }
            if (component is UiToggle toggle && member.Name == nameof(UiToggle.IsOn))
            {
                // A stored start state is not a change: handlers bound to the toggle may not be ready yet.
                toggle.SetIsOnWithoutNotify((bool)converted!);
                return;
            }
            try
            {
                if (member is FieldInfo fi) fi.SetValue(component, converted);
                else ((PropertyInfo)member).SetValue(component, converted);
            }
            catch (TargetInvocationException e)
            {
                throw file.Error(path, label, e.InnerException?.Message ?? e.Message);
            }
        }

        private object? ConvertMember(Type t, JsonElement v, SceneObject owner, string path, string label, MemberInfo? member)
        {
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
                foreach (var e in v.EnumerateArray()) arr.SetValue(ConvertMember(et, e, owner, path, $"{label}[{i}]", null), i++);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.ValueKind != JsonValueKind.Array) throw file.Error(path, label, "expected an array");
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var e in v.EnumerateArray()) list.Add(ConvertMember(et, e, owner, path, $"{label}[{i++}]", null));
                return list;
            }
            if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                return ResolveRef(t, v, owner, path, label);
            }
            if (t == typeof(Material)) return Asset(file.Materials, v, path, label, "material");
            if (t == typeof(Mesh)) return Asset(file.Meshes, v, path, label, "mesh");
            if (t == typeof(AudioClip)) return Asset(file.Clips, v, path, label, "clip");
            if (t == typeof(Texture)) return Asset(file.Textures, v, path, label, "texture");
            if (typeof(Template).IsAssignableFrom(t)) return Asset(file.Templates, v, path, label, "template");
            if (t == typeof(Vector2Int))
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw file.Error(path, label, "expected a pair of whole numbers [x, y]");
                return new Vector2Int(
                    (int)Integer(file, path, label, v[0], int.MinValue, int.MaxValue),
                    (int)Integer(file, path, label, v[1], int.MinValue, int.MaxValue));
            }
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
                if (FindMember(t, p.Name) is not FieldInfo field) throw file.Error(path, fieldLabel, "no such field");
                object? converted = ConvertMember(field.FieldType, p.Value, owner, path, fieldLabel, field);
                var range = field.GetCustomAttribute<RangeAttribute>();
                if (range is not null && converted is IConvertible && !range.IsValid(converted))
                {
                    throw file.Error(path, fieldLabel, $"{p.Value} is outside {range.Minimum}..{range.Maximum}");
                }
                field.SetValue(record, converted);
            }
            if (record is ISceneDataCheck check && check.Check() is { } fault)
            {
                throw file.Error(path, label + "." + fault.Field, fault.Problem);
            }
            return record;
        }

        private T? Asset<T>(Dictionary<string, T> assets, JsonElement v, string path, string label, string kind) where T : class
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var name = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw file.Error(path, label, $"expected the name of a {kind}");
            return assets.TryGetValue(name, out var a) ? a : throw file.Error(path, label, $"unknown {kind} '{name}'");
        }

        private void BindEvent(object ev, JsonElement value, SceneObject owner, string path, string label)
        {
            if (value.ValueKind != JsonValueKind.Array) throw file.Error(path, label, "expected an array of { target, method } bindings");
            var bind = ev.GetType().GetMethod("Bind")!;
            foreach (var b in value.EnumerateArray())
            {
                if (!b.TryGetProperty("target", out var target) || !b.TryGetProperty("method", out var method))
                {
                    throw file.Error(path, label, "a binding needs a target and a method");
                }
                var component = (Component?)ResolveRef(typeof(Component), target, owner, path, label)
                    ?? throw file.Error(path, label, "the binding's target is missing");
                try
                {
                    bind.Invoke(ev, [component, method.GetString() ?? ""]);
                }
                catch (TargetInvocationException e)
                {
                    throw file.Error(path, label, e.InnerException?.Message ?? e.Message);
                }
            }
        }

        private object? ResolveRef(Type t, JsonElement v, SceneObject owner, string path, string label)
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.GetString() is not { } refPath)
            {
                throw file.Error(path, label, "expected a reference { \"ref\": \"path\" }");
            }
            var target = FindObject(owner, refPath) ?? throw file.Error(path, label, $"missing reference: no object at '{refPath}'");
            if (t == typeof(SceneObject)) return target;
            if (t == typeof(Transform)) return target.Transform;
            Type wanted = t;
            if (v.TryGetProperty("component", out var cn))
            {
                var named = FindComponentType(cn.GetString() ?? "") ?? throw file.Error(path, label, $"unknown component '{cn.GetString()}'");
                if (!t.IsAssignableFrom(named)) throw file.Error(path, label, $"a {named.Name} is not a {t.Name}");
                wanted = named;
            }
            int index = v.TryGetProperty("index", out var ie) ? ie.GetInt32() : 0;
            int seen = 0;
            foreach (var c in target.Components)
            {
                if (!wanted.IsInstanceOfType(c)) continue;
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
                var segs = refPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
                if (currentRoot is { } instanceRoot)
                {
                    // Inside a template, absolute paths start at the template's root.
                    current = instanceRoot;
                    if (segs.Length == 0) return current;
                    if (segs[0] != current.Name && !(templateRootNames.TryGetValue(current, out var original) && segs[0] == original)) return null;
                    parts = segs.Skip(1);
                }
                else
                {
                    if (segs.Length == 0) return null;
                    current = scene.RootObjects.FirstOrDefault(o => o.Name == segs[0] && !o.IsDestroyed);
                    parts = segs.Skip(1);
                }
            }
            else
            {
                current = from;
                parts = refPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            }
            foreach (var part in parts)
            {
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
                if (!v.TryGetInt32(out int n) || n < 0 || n > 31) throw file.Error(path, label, $"{v} is not a layer 0..31");
                return n;
            }
            var name = v.GetString() ?? "";
            int layer = file.LayerByName(name);
            return layer >= 0 ? layer : throw file.Error(path, label, $"unknown layer '{name}'");
        }
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo? exact = (MemberInfo?)type.GetField(name, flags) ?? Settable(type.GetProperty(name, flags));
        if (exact is not null) return Usable(exact);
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
            if (p.PropertyType.IsGenericType && p.PropertyType.GetGenericTypeDefinition() == typeof(UiEvent<>)) return p;
            return p.SetMethod is { IsPublic: true } ? p : null;
        }

        static MemberInfo? Usable(MemberInfo m)
        {
            if (m is FieldInfo f && (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)))) return null;
            return m;
        }
    }

    /// <summary>Record types the scene data may spell out field by field: the game's own plain classes and structs.</summary>
    private static bool IsPlainRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsArray || t.IsInterface || t.IsAbstract || t.IsGenericType || t.IsPointer) return false;
        if (t == typeof(string) || t == typeof(decimal) || t == typeof(Color)) return false;
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        if (typeof(Component).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (!t.IsValueType && t.GetConstructor(Type.EmptyTypes) is null) return false;
        return t.GetFields(BindingFlags.Instance | BindingFlags.Public).Length > 0;
    }

    private static Type? FindComponentType(string name)
    {
        lock (componentTypes)
        {
            if (componentTypes.TryGetValue(name, out var t)) return t;
        }
        // Game assemblies register themselves at start-up; tests may not, so look once more.
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.GetName().Name?.StartsWith("Tetherlight", StringComparison.Ordinal) == true) RegisterAssembly(a);
        }
        lock (componentTypes)
        {
            return componentTypes.GetValueOrDefault(name);
        }
    }

    // ---- plain values ------------------------------------------------------------------------------

    private static object? Convert(FileData file, string? path, string label, Type t, JsonElement v, Builder? builder)
    {
        _ = builder;
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Convert(file, path, label, nullable, v, builder);
        }
        try
        {
            if (t == typeof(float)) return (float)Number(file, path, label, v, float.MinValue, float.MaxValue);
            if (t == typeof(double)) return Number(file, path, label, v, double.MinValue, double.MaxValue);
            if (t == typeof(int)) return (int)Integer(file, path, label, v, int.MinValue, int.MaxValue);
            if (t == typeof(long)) return Integer(file, path, label, v, long.MinValue, long.MaxValue);
            if (t == typeof(byte)) return (byte)Integer(file, path, label, v, 0, 255);
            if (t == typeof(bool))
            {
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw file.Error(path, label, "expected true or false");
            }
            if (t == typeof(string))
            {
                return v.ValueKind == JsonValueKind.String ? v.GetString() : throw file.Error(path, label, "expected a string");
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
                var a = Floats(file, path, label, v, 3, 3);
                return MathUtil.Euler(a[0], a[1], a[2]);
            }
            if (t == typeof(Color))
            {
                var a = Floats(file, path, label, v, 3, 4);
                return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
            }
            if (t.IsEnum)
            {
                var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw file.Error(path, label, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
                return Enum.TryParse(t, s, ignoreCase: true, out var e) && Enum.IsDefined(t, e!)
                    ? e
                    : throw file.Error(path, label, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
            }
        }
        catch (InvalidOperationException e)
        {
            throw file.Error(path, label, e.Message);
        }
        throw file.Error(path, label, $"fields of type {t.Name} cannot be set from scene data");
    }

    private static double Number(FileData file, string? path, string label, JsonElement v, double min, double max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) throw file.Error(path, label, $"expected a number, got {v}");
        if (!double.IsFinite(d)) throw file.Error(path, label, $"{v} is not a finite number");
        if (d < min || d > max) throw file.Error(path, label, $"{v} is out of range for this field");
        return d;
    }

    private static long Integer(FileData file, string? path, string label, JsonElement v, long min, long max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw file.Error(path, label, $"expected a whole number, got {v}");
        if (n < min || n > max) throw file.Error(path, label, $"{n} is out of range {min}..{max}");
        return n;
    }

    private static float[] Floats(FileData file, string? path, string label, JsonElement v, int minCount, int maxCount)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < minCount || v.GetArrayLength() > maxCount)
        {
            throw file.Error(path, label, minCount == maxCount ? $"expected an array of {minCount} numbers" : $"expected an array of {minCount} to {maxCount} numbers");
        }
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray()) result[i++] = (float)Number(file, path, label, e, float.MinValue, float.MaxValue);
        return result;
    }
}
