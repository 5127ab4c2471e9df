using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tetherlight.Platform;

public sealed partial class SceneLoader
{
    /// <summary>A copy of a template built from its data, never from its plan: what the plan is measured against.</summary>
    internal static SceneObject BuildFromData(Template template, Scene scene) => ((DataTemplate)template).BuildFromData(scene);

    /// <summary>
    /// A template's build, written down once its data has been built and checked in full: the
    /// objects with their settings, the components, and each field's converted value. Later copies
    /// replay it instead of reading the JSON again, so an instantiation during play makes only its
    /// own objects, components and mutable values. References inside the template are kept as
    /// positions in the copy (object n, component m) and resolve to the new copy's parts.
    /// </summary>
    private sealed class TemplatePlan
    {
        public readonly List<PlanNode> Nodes = new();
        public readonly List<PlanComponent> Components = new();
        public readonly List<PlanField> Fields = new();
        public bool RootActive;

        // The copy's parts by position, kept between copies. A copy made while another is being
        // replayed (a component that instantiates as it is added) finds them taken and makes its own.
        private SceneObject[]? spareObjects;
        private Component[]? spareComponents;

        public SceneObject Replay(Scene scene)
        {
            var objects = Interlocked.Exchange(ref spareObjects, null) ?? new SceneObject[Nodes.Count];
            var components = Interlocked.Exchange(ref spareComponents, null) ?? new Component[Components.Count];
            int nextComponent = 0;
            for (int i = 0; i < Nodes.Count; i++)
            {
                var n = Nodes[i];
                var obj = new SceneObject(n.Name, scene);
                if (n.Parent < 0) obj.SetActive(false);
                else obj.Transform.SetParent(objects[n.Parent].Transform, worldPositionStays: false);
                if (n.Tag is not null) obj.Tag = n.Tag;
                if (n.Layer >= 0) obj.Layer = n.Layer;
                if (n.HasPosition) obj.Transform.LocalPosition = n.Position;
                if (n.HasRotation) obj.Transform.LocalRotation = n.Rotation;
                if (n.HasScale) obj.Transform.LocalScale = n.Scale;
                if (n.Parent >= 0 && n.Active is { } active) obj.SetActive(active);
                objects[i] = obj;
                // Components are added with their object, before its children, as a build from data does.
                for (; nextComponent < Components.Count && Components[nextComponent].Node == i; nextComponent++)
                {
                    var c = (Component)Activator.CreateInstance(Components[nextComponent].Type)!;
                    obj.AddComponent(c);
                    components[nextComponent] = c;
                }
            }
            for (int i = 0; i < Fields.Count; i++)
            {
                var f = Fields[i];
                object? value = f.Kind switch
                {
                    PlanValueKind.Shared => f.Value,
                    PlanValueKind.CopiedArray => ((Array)f.Value!).Clone(),
                    PlanValueKind.CopiedList => CopyList(f.Value!),
                    PlanValueKind.ObjectRef => objects[f.Index],
                    PlanValueKind.TransformRef => objects[f.Index].Transform,
                    _ => components[f.Index],
                };
                var target = components[f.Component];
                if (f.Member is FieldInfo fi) fi.SetValue(target, value);
                else ((PropertyInfo)f.Member).SetValue(target, value);
            }
            var root = objects[0];
            // The spares hold nothing of this copy: it may be destroyed long before the next one.
            Array.Clear(objects);
            Array.Clear(components);
            spareObjects = objects;
            spareComponents = components;
            return root;
        }

        public static object CopyList(object source)
        {
            var from = (IList)source;
            var to = (IList)Activator.CreateInstance(source.GetType(), from.Count)!;
            for (int i = 0; i < from.Count; i++) to.Add(from[i]);
            return to;
        }
    }

    private sealed class PlanNode
    {
        public required string Name;
        public int Parent;
        public string? Tag;
        public int Layer = -1;
        public bool HasPosition, HasRotation, HasScale;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public bool? Active;
    }

    private readonly record struct PlanComponent(Type Type, int Node);

    private enum PlanValueKind { Shared, CopiedArray, CopiedList, ObjectRef, TransformRef, ComponentRef }

    private readonly record struct PlanField(int Component, MemberInfo Member, PlanValueKind Kind, object? Value, int Index);

    /// <summary>
    /// Writes a plan while a builder builds a template from its data. Anything the plan cannot
    /// replay exactly (a template placed inside the template, event bindings, records, references
    /// that leave the copy) gives up on the plan: that template then keeps being built from its data.
    /// </summary>
    private sealed class PlanRecorder
    {
        private readonly TemplatePlan plan = new();
        private readonly Dictionary<SceneObject, int> nodes = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Component, int> components = new(ReferenceEqualityComparer.Instance);
        private readonly List<(Component Component, MemberInfo Member, object? Value)> assigned = new();

        public bool Failed { get; private set; }

        public void Fail() => Failed = true;

        public void Object(SceneObject obj, SceneObject? parent, JsonElement data)
        {
            if (Failed) return;
            int parentIndex = -1;
            if (parent is not null && !nodes.TryGetValue(parent, out parentIndex)) { Fail(); return; }
            if (parent is null && plan.Nodes.Count > 0) { Fail(); return; }
            var t = obj.Transform;
            plan.Nodes.Add(new PlanNode
            {
                Name = obj.Name,
                Parent = parentIndex,
                Tag = data.TryGetProperty("tag", out _) ? obj.Tag : null,
                Layer = data.TryGetProperty("layer", out _) ? obj.Layer : -1,
                HasPosition = data.TryGetProperty("position", out _),
                HasRotation = data.TryGetProperty("rotation", out _),
                HasScale = data.TryGetProperty("scale", out _),
                Position = t.LocalPosition,
                Rotation = t.LocalRotation,
                Scale = t.LocalScale,
                Active = data.TryGetProperty("active", out _) ? obj.ActiveSelf : null,
            });
            nodes[obj] = plan.Nodes.Count - 1;
        }

        public void Component(Component component, SceneObject owner)
        {
            if (Failed) return;
            if (!nodes.TryGetValue(owner, out int node) || node != plan.Nodes.Count - 1) { Fail(); return; }
            components[component] = plan.Components.Count;
            plan.Components.Add(new PlanComponent(component.GetType(), node));
        }

        /// <summary>A field as the build assigned it, converted and checked; kept until the build is done.</summary>
        public void Field(Component component, MemberInfo member, object? value)
        {
            if (Failed) return;
            // Arrays and lists are copied now: the built copy owns the one it was handed.
            if (value is Array a) value = a.Clone();
            else if (IsList(value)) value = TemplatePlan.CopyList(value!);
            assigned.Add((component, member, value));
        }

        public TemplatePlan? Finish(bool rootActive)
        {
            if (Failed || plan.Nodes.Count == 0) return null;
            foreach (var (component, member, value) in assigned)
            {
                if (!components.TryGetValue(component, out int ci)) return null;
                PlanField field;
                switch (value)
                {
                    case null:
                        field = new PlanField(ci, member, PlanValueKind.Shared, null, 0);
                        break;
                    case SceneObject o:
                        if (!nodes.TryGetValue(o, out int on)) return null;
                        field = new PlanField(ci, member, PlanValueKind.ObjectRef, null, on);
                        break;
                    case Transform tr:
                        if (!nodes.TryGetValue(tr.SceneObject, out int tn)) return null;
                        field = new PlanField(ci, member, PlanValueKind.TransformRef, null, tn);
                        break;
                    case Component c:
                        if (!components.TryGetValue(c, out int cn)) return null;
                        field = new PlanField(ci, member, PlanValueKind.ComponentRef, null, cn);
                        break;
                    case Array arr:
                        if (!Immutable(arr.GetType().GetElementType()!)) return null;
                        field = new PlanField(ci, member, PlanValueKind.CopiedArray, arr, 0);
                        break;
                    case IList list when IsList(list):
                        if (!Immutable(list.GetType().GetGenericArguments()[0])) return null;
                        field = new PlanField(ci, member, PlanValueKind.CopiedList, list, 0);
                        break;
                    default:
                        if (!Immutable(value.GetType())) return null;
                        field = new PlanField(ci, member, PlanValueKind.Shared, value, 0);
                        break;
                }
                plan.Fields.Add(field);
            }
            plan.RootActive = rootActive;
            return plan;
        }

        private static bool IsList(object? value)
            => value is IList && value.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(List<>);

        /// <summary>
        /// Values every copy may hold the same instance of: a value type without parts a copy could
        /// change through it (a boxed one is copied as it is set), strings, and the file's shared assets.
        /// </summary>
        private static bool Immutable(Type t)
        {
            t = Nullable.GetUnderlyingType(t) ?? t;
            return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
                || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
                || t == typeof(Color) || t == typeof(Vector2Int)
                || t == typeof(Material) || t == typeof(Mesh) || t == typeof(AudioClip) || t == typeof(Texture)
                || typeof(Template).IsAssignableFrom(t);
        }
    }
}
