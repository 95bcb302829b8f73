/*
 * Turns JSON level data into live scene objects in stages that share one queue of unbound
 * component entries. BuildScene or BuildTemplate walks the JSON through BuildObject, which creates
 * objects recursively while AddComponent queues the field values. BindFields then drains the queue
 * through SetMember and Convert, and Finish hands the built roots to the lifecycle for activation.
 * A FileContext per file decides how object paths written in that file resolve, so entries from a
 * scene and from a template it uses can sit in the same queue. Callers build first, may call
 * BindFields early to expose bad data, and call Finish last.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace QuotaRun.Engine;

/// <summary>A named object template that level data refers to; <see cref="Runtime.Instantiate(Template, Vector3, Quaternion, Transform?)"/> builds it.</summary>
public sealed record Template(string Name)
{
    /// <summary>
    /// Replaces the text a record generates, such as "Template { Name = Door }", with the bare
    /// name.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>
/// Builds scene objects from level data. Objects are made first, then the components' fields are
/// bound (so references can point anywhere in the file), then everything is activated. Every fault
/// names the file, the object and the field.
/// </summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// The match is case-sensitive and other keys are rejected, so a misspelt "Position" fails the
    /// load instead of being ignored. A new object key has to be added here as well as read in
    /// BuildObject.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "static", "active", "part", "position", "rotation", "scale", "template", "components", "children",
    };

    private readonly Runtime _runtime;
    /// <summary>
    /// New objects are created in this scene, which need not be the active one: during a scene
    /// switch it is still being prepared.
    /// </summary>
    private readonly Scene _scene;
    /// <summary>
    /// Kept in build order, which matters when two entries target one component: a template's own
    /// entry is queued before the entry of the instance that uses it, so the instance's values are
    /// written last and win.
    /// </summary>
    private readonly List<PendingBinding> _bindings = new();
    /// <summary>
    /// Counts the BuildTemplate calls currently nested inside one another, not the templates built
    /// in total.
    /// </summary>
    private int _templateDepth;

    public SceneBuilder(Runtime runtime, Scene scene)
    {
        _runtime = runtime;
        _scene = scene;
    }

    /// <summary>Builds the objects of a scene file; they stay pending until <see cref="Finish"/>.</summary>
    public List<SceneObject> BuildScene(ContentFile file)
    {
        var root = file.Root;
        // The checks on the root and its keys run before any object is created.
        if (root.ValueKind != JsonValueKind.Object) throw Fail(file, null, null, "a scene file must be a JSON object");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("name" or "environment" or "objects"))
                throw Fail(file, null, p.Name, "unknown scene key (expected name, environment, objects)");
        var ctx = new FileContext(file);
        // The environment is bound at once rather than queued. No object exists yet at this point,
        // so an object path among its values cannot resolve.
        if (root.TryGetProperty("environment", out var env))
            BindFields(_scene.Environment, env, ctx, null, "environment");
        var roots = new List<SceneObject>();
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw Fail(file, null, "objects", "expected an array of objects");
            foreach (var o in objects.EnumerateArray())
            {
                // A nameless root is named after the number of roots kept so far, not its place in
                // the array. If the second of three entries is left out by its part, a nameless
                // third one is called "1".
                var built = BuildObject(o, null, ctx, ctx.Roots.Count.ToString());
                // Null means the part filter left the object out, which is not a fault.
                if (built != null) roots.Add(built);
            }
        }
        return roots;
    }

    /// <summary>Builds an instance of a template under <paramref name="parent"/> (null: the scene root).</summary>
    public SceneObject BuildTemplate(string name, Transform? parent, string? referencedFrom)
    {
        ContentFile file;
        // When level data asked for the template, the message is prefixed with the place that
        // refers to it. A request from code passes null for referencedFrom and gets the original
        // exception.
        try { file = _runtime.Content.Template(name); }
        catch (ContentException e) when (referencedFrom != null)
        {
            throw new ContentException($"{referencedFrom}: template '{name}': {e.Message}");
        }
        // A template that contains itself would otherwise recurse until the stack overflows.
        // Sixteen nested levels pass and the seventeenth fails.
        if (++_templateDepth > 16) throw Fail(file, null, "template", "templates nest more than 16 deep (a template that contains itself?)");
        try
        {
            // A fresh context makes paths inside the template resolve from the template's own
            // root, wherever the instance is placed.
            var ctx = new FileContext(file);
            // The template's name serves as the object's name when the file's root has none.
            var obj = BuildObject(file.Root, parent, ctx, name)
                      ?? throw Fail(file, name, "part", "a template's root cannot be left out by its part");
            // BuildObject registers an object as a root when it has no parent. Under a parent the
            // template's root is missing from the list, and Resolve needs it at index 0.
            if (!ctx.Roots.Contains(obj)) ctx.Roots.Insert(0, obj);
            return obj;
        }
        finally
        {
            _templateDepth--;
        }
    }

    /// <summary>Binds every component field built so far; a bad value fails here, before anything is activated.</summary>
    public void BindFields()
    {
        // Runs in queue order. Binding must not queue further entries, because changing the list
        // during this loop would make the enumeration throw.
        foreach (var b in _bindings) Bind(b);
        // Emptying the queue lets Finish call this method again after an early call without
        // writing the values twice.
        _bindings.Clear();
    }

    /// <summary>Binds what is left to bind, then activates the built roots.</summary>
    public void Finish(IReadOnlyList<SceneObject> roots)
    {
        // This does the binding for Instantiate, which sets the object's position and rotation
        // first. For a scene switch the queue is already empty here.
        BindFields();
        _runtime.Lifecycle.ActivateLoaded(roots);
    }

    /// <summary>
    /// Creates one object and, through recursion, its children; returns null when the part filter
    /// leaves it out. Component values are merely queued here, while the object's own keys are
    /// applied at once. The fallback name is used when the JSON has no "name".
    /// </summary>
    private SceneObject? BuildObject(JsonElement json, Transform? parent, FileContext ctx, string fallbackName)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Fail(ctx.File, fallbackName, null, "an object must be a JSON object");
        string name = json.TryGetProperty("name", out var n) ? ExpectString(n, ctx, fallbackName, "name") : fallbackName;
        // Worked out before the remaining checks so that their messages can say which object is at
        // fault.
        string path = parent == null ? name : ctx.PathOf(parent.Owner) + "/" + name;

        foreach (var p in json.EnumerateObject())
            if (!s_objectKeys.Contains(p.Name)) throw Fail(ctx.File, path, p.Name, "unknown object key");

        if (json.TryGetProperty("part", out var part))
        {
            string partName = ExpectString(part, ctx, path, "part");
            if (partName is not ("online" or "offline")) throw Fail(ctx.File, path, "part", $"'{partName}' is not a part (online or offline)");
            // Returning before anything is created drops the whole subtree. Its components and
            // children are not examined, so mistakes in them go unreported while the part is
            // filtered out.
            if (!_runtime.ScenePartFilter(partName)) return null;
        }

        SceneObject obj;
        if (json.TryGetProperty("template", out var tpl))
        {
            string templateName = ExpectString(tpl, ctx, path, "template");
            // The instance is built complete, children included, before the keys below are
            // applied, so those keys override what the template set.
            obj = BuildTemplate(templateName, parent, $"{ctx.File.DisplayPath}, object '{path}', field 'template'");
            // Without a "name" key the instance keeps the template root's name in place of the
            // fallback. The path is then rebuilt, since it was made from the fallback: a first
            // root that uses template Crate may go from "0" to "Crate".
            if (!json.TryGetProperty("name", out _)) name = obj.Name;
            obj.Name = name;
            path = parent == null ? name : ctx.PathOf(parent.Owner) + "/" + name;
        }
        else
        {
            obj = _runtime.CreatePendingObject(name, _scene, activeSelf: true);
            if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
        }
        if (parent == null) ctx.Roots.Add(obj);
        // Must come before the children are built, because their paths are put together from this
        // entry.
        ctx.Paths[obj] = path;

        if (json.TryGetProperty("tag", out var tag)) obj.Tag = ExpectString(tag, ctx, path, "tag");
        if (json.TryGetProperty("layer", out var layer)) obj.Layer = (int)Convert(layer, typeof(int), ctx, path, "layer")!;
        if (json.TryGetProperty("static", out var st)) obj.IsStatic = (bool)Convert(st, typeof(bool), ctx, path, "static")!;
        // Just false has an effect; true leaves the object's state as it was built.
        if (json.TryGetProperty("active", out var active) && !(bool)Convert(active, typeof(bool), ctx, path, "active")!)
            obj.SetActiveSelfPending(false);
        if (json.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = (Vector3)Convert(pos, typeof(Vector3), ctx, path, "position")!;
        if (json.TryGetProperty("rotation", out var rot)) obj.Transform.LocalRotation = (Quaternion)Convert(rot, typeof(Quaternion), ctx, path, "rotation")!;
        if (json.TryGetProperty("scale", out var scale)) obj.Transform.LocalScale = ConvertScale(scale, ctx, path);

        if (json.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail(ctx.File, path, "components", "expected an array");
            // Components are queued before the children's, so a parent's fields are bound ahead of
            // its children's.
            foreach (var c in comps.EnumerateArray()) AddComponent(obj, c, ctx, path);
        }

        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail(ctx.File, path, "children", "expected an array");
            int i = 0;
            // On a template instance these children are added beside the ones the template made;
            // they are not matched by name. The index counts entries that the part filter drops,
            // so a nameless third child is "child2" either way.
            foreach (var child in children.EnumerateArray())
                BuildObject(child, obj.Transform, ctx, $"child{i++}");
        }
        return obj;
    }

    /// <summary>
    /// Finds or creates the component and queues its JSON entry. Values are not read yet, because
    /// they may refer to objects further down the file.
    /// </summary>
    private void AddComponent(SceneObject obj, JsonElement json, FileContext ctx, string path)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Fail(ctx.File, path, "components", "each component needs a \"type\"");
        string typeName = typeEl.GetString()!;
        var type = _runtime.Types.Find(typeName, out var problem) ?? throw Fail(ctx.File, path, "type", problem!);
        // On a template instance, an entry for a component the template already has sets its fields.
        Component? component = null;
        // The exact type has to match, so an entry for a base class does not pick up a derived
        // component from the template. The first match is taken.
        foreach (var existing in obj.Components)
            if (existing.GetType() == type) { component = existing; break; }
        if (component == null)
        {
            component = (Component)Activator.CreateInstance(type)!;
            _runtime.Lifecycle.Add(obj, component);
        }
        // The context stored is that of the file the entry was written in. If a template sets
        // speed to 3 and the scene's entry sets it to 5, both are bound in that order and 5
        // remains.
        _bindings.Add(new PendingBinding(component, json, ctx, path));
    }

    /// <summary>
    /// Writes the entry's values in the order they appear in the JSON. "type" was used up by
    /// AddComponent, and "enabled" goes through the component's pending state instead of an
    /// ordinary member.
    /// </summary>
    private void Bind(PendingBinding b)
    {
        foreach (var p in b.Json.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled")
            {
                b.Component.SetEnabledPending((bool)Convert(p.Value, typeof(bool), b.Context, b.Path, "enabled")!);
                continue;
            }
            SetMember(b.Component, p.Name, p.Value, b.Context, b.Path, b.Component.GetType().Name);
        }
    }

    /// <summary>
    /// Binds a plain object immediately, without the queue. With a null path, messages name the
    /// file and the field but no object.
    /// </summary>
    private void BindFields(object target, JsonElement json, FileContext ctx, string? path, string what)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Fail(ctx.File, path, what, "expected an object");
        foreach (var p in json.EnumerateObject())
            SetMember(target, p.Name, p.Value, ctx, path, what);
    }

    /// <summary>
    /// Finds the member by name, converts the JSON to its type and writes it by reflection.
    /// Readonly fields and properties without a setter fall through to the failure, as unknown
    /// names do.
    /// </summary>
    private void SetMember(object target, string name, JsonElement value, FileContext ctx, string? path, string owner)
    {
        var type = target.GetType();
        var member = FindMember(type, name);
        string field = owner + "." + name;
        switch (member)
        {
            case FieldInfo f when !f.IsInitOnly:
                f.SetValue(target, Convert(value, f.FieldType, ctx, path, field));
                break;
            case PropertyInfo pr when pr.CanWrite:
                // Converted outside the try, so that block deals with nothing but what the setter
                // itself throws.
                var converted = Convert(value, pr.PropertyType, ctx, path, field);
                // Reflection wraps a setter's exception in TargetInvocationException. An
                // ArgumentException or a type derived from it becomes a load failure; other kinds
                // pass through still wrapped.
                try { pr.SetValue(target, converted); }
                catch (TargetInvocationException e) when (e.InnerException is ArgumentException refused)
                {
                    // A setting that refuses a value (out of its range) says why in the message.
                    throw Fail(ctx.File, path, field, refused.Message);
                }
                break;
            default:
                throw Fail(ctx.File, path, field, $"{type.Name} has no settable field or property named '{name}'");
        }
    }

    /// <summary>
    /// Looks at public instance members, fields before properties. An exact match comes first, so
    /// "speed" picks a field speed over a property Speed, and finds Speed when nothing is spelled
    /// "speed".
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo? exact = (MemberInfo?)type.GetField(name, flags) ?? type.GetProperty(name, flags);
        if (exact != null) return exact;
        return (MemberInfo?)type.GetField(name, flags | BindingFlags.IgnoreCase) ?? type.GetProperty(name, flags | BindingFlags.IgnoreCase);
    }

    /// <summary>
    /// A single number means a uniform scale: 2 gives (2, 2, 2).
    /// </summary>
    private Vector3 ConvertScale(JsonElement json, FileContext ctx, string path) =>
        json.ValueKind == JsonValueKind.Number
            ? new Vector3((float)Convert(json, typeof(float), ctx, path, "scale")!)
            : (Vector3)Convert(json, typeof(Vector3), ctx, path, "scale")!;

    /// <summary>
    /// Turns a JSON value into an instance of the target type, calling itself for elements and
    /// nested fields. The field text grows with the depth, for example "Spawner.waves[2].count", so
    /// a message points at the exact value.
    /// </summary>
    private object? Convert(JsonElement v, Type target, FileContext ctx, string? path, string field)
    {
        var underlying = Nullable.GetUnderlyingType(target);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and nullable value types; an int or a Vector3
            // rejects it.
            if (!target.IsValueType || underlying != null) return null;
            throw Fail(ctx.File, path, field, $"null is not a {target.Name}");
        }
        // From here int? is handled as int; reflection accepts the boxed int for the nullable
        // member.
        if (underlying != null) target = underlying;

        try
        {
            // Particular types are tested before the general object case near the end, which would
            // otherwise claim vectors, enums and other value types and demand a JSON object for
            // them.
            if (target == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected("a text");
            if (target == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Expected("true or false");
            // 3.5 or a number beyond the 32-bit range is refused rather than rounded or cut off.
            if (target == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Expected("a 32-bit whole number");
            if (target == typeof(byte)) return v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var by) ? by : throw Expected("a whole number from 0 to 255");
            if (target == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Expected("a whole number");
            if (target == typeof(float)) return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Expected("a number");
            if (target == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Expected("a number");
            if (target.IsEnum) return ConvertEnum(v, target);
            if (target == typeof(Vector2)) { var a = Numbers(v, 2, 2); return new Vector2(a[0], a[1]); }
            if (target == typeof(Vector3)) { var a = Numbers(v, 3, 3); return new Vector3(a[0], a[1], a[2]); }
            if (target == typeof(Vector4)) { var a = Numbers(v, 4, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (target == typeof(Quaternion))
            {
                var a = Numbers(v, 3, 4);
                // Three numbers are Euler angles; four are x, y, z, w and are scaled to unit
                // length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
                return a.Length == 3 ? MathX.Euler(a[0], a[1], a[2]) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
            }
            if (target == typeof(Rgba)) return ConvertColor(v);
            if (target == typeof(SceneObject)) return ResolveObject(v, ctx, path, field);
            if (target == typeof(Transform)) return ResolveObject(v, ctx, path, field).Transform;
            // Covers Component itself and types derived from it, so a field may be declared with a
            // base class.
            if (typeof(Component).IsAssignableFrom(target)) return ResolveComponent(v, target, ctx, path, field);
            if (target == typeof(Template)) return ResolveTemplate(v, ctx, path, field);
            if (target == typeof(Sprite)) return ResolveSprite(v, ctx, path, field);
            if (target == typeof(AudioClip)) return ResolveClip(v, ctx, path, field);
            if (target.IsArray)
            {
                var element = target.GetElementType()!;
                var items = Items(v, element, ctx, path, field);
                var array = Array.CreateInstance(element, items.Count);
                for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
                return array;
            }
            if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = target.GetGenericArguments()[0];
                // A new list replaces whatever the member held by default; items are not appended
                // to it.
                var list = (IList)Activator.CreateInstance(target)!;
                foreach (var item in Items(v, element, ctx, path, field)) list.Add(item);
                return list;
            }
            // A struct without a declared parameterless constructor has none for reflection to
            // find, hence the separate value type test. Classes need a public one.
            if ((target.IsClass || target.IsValueType) && target.GetConstructor(Type.EmptyTypes) != null || target.IsValueType)
            {
                if (v.ValueKind != JsonValueKind.Object) throw Expected($"an object with the fields of {target.Name}");
                // Held as object on purpose for structs: reflection writes into this one boxed
                // value, whereas a typed local would be copied into a new box on each call and
                // lose the writes.
                var instance = Activator.CreateInstance(target)!;
                foreach (var p in v.EnumerateObject())
                {
                    var member = FindMember(target, p.Name);
                    switch (member)
                    {
                        case FieldInfo f when !f.IsInitOnly: f.SetValue(instance, Convert(p.Value, f.FieldType, ctx, path, field + "." + p.Name)); break;
                        case PropertyInfo pr when pr.CanWrite: pr.SetValue(instance, Convert(p.Value, pr.PropertyType, ctx, path, field + "." + p.Name)); break;
                        default: throw Fail(ctx.File, path, field + "." + p.Name, $"{target.Name} has no settable field named '{p.Name}'");
                    }
                }
                return instance;
            }
        }
        catch (FormatException e)
        {
            // Helpers that do not know the file or object throw FormatException; the location is
            // added here.
            throw Fail(ctx.File, path, field, e.Message);
        }
        // Reached for interfaces and for classes without a public parameterless constructor, among
        // others.
        throw Fail(ctx.File, path, field, $"values of type {target.Name} cannot be set from level data");

        FormatException Expected(string what) => new($"expected {what}, found {Describe(v)}");
    }

    /// <summary>
    /// Converts the elements in order and stops at the first bad one, whose index appears in the
    /// field name.
    /// </summary>
    private List<object?> Items(JsonElement v, Type element, FileContext ctx, string? path, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(ctx.File, path, field, $"expected an array, found {Describe(v)}");
        var items = new List<object?>();
        int i = 0;
        foreach (var item in v.EnumerateArray()) items.Add(Convert(item, element, ctx, path, $"{field}[{i++}]"));
        return items;
    }

    private static object ConvertEnum(JsonElement v, Type target)
    {
        // The number is taken as the underlying value; it is not compared with the declared
        // members.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return Enum.ToObject(target, n);
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            // Enum.TryParse also accepts digits in a text, so the int.TryParse test turns "2"
            // away. Exact case is tried first, which settles names that differ just by case.
            if (Enum.TryParse(target, s, ignoreCase: false, out var exact) && !int.TryParse(s, out _)) return exact!;
            if (Enum.TryParse(target, s, ignoreCase: true, out var loose) && !int.TryParse(s, out _)) return loose!;
            throw new FormatException($"'{s}' is not one of {string.Join(", ", Enum.GetNames(target))}");
        }
        throw new FormatException($"expected one of {string.Join(", ", Enum.GetNames(target))} or a number, found {Describe(v)}");
    }

    /// <summary>
    /// Reads an array of min to max numbers. The caller tells the accepted forms apart by the
    /// length of the result.
    /// </summary>
    private static float[] Numbers(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of {min} numbers, found {Describe(v)}");
        var list = new List<float>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"expected numbers, found {Describe(e)}");
            list.Add(e.GetSingle());
        }
        if (list.Count < min || list.Count > max)
            throw new FormatException(min == max ? $"expected {min} numbers, found {list.Count}" : $"expected {min} to {max} numbers, found {list.Count}");
        return list.ToArray();
    }

    private static Rgba ConvertColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return Rgba.Parse(v.GetString()!);
        var a = Numbers(v, 3, 4);
        // Channels run from 0 to 255, not 0 to 1. They are rounded, then clamped so that the cast
        // cannot overflow: 127.6 gives 128, 300 gives 255 and -5 gives 0.
        static byte B(float f) => (byte)Math.Clamp(MathF.Round(f), 0, 255);
        // Without a fourth number the colour is fully opaque.
        return new Rgba(B(a[0]), B(a[1]), B(a[2]), a.Length == 4 ? B(a[3]) : (byte)255);
    }

    private SceneObject ResolveObject(JsonElement v, FileContext ctx, string? path, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw Fail(ctx.File, path, field, $"expected an object path, found {Describe(v)}");
        string refPath = v.GetString()!;
        // Component references are resolved after the whole file is built, so a path may name an
        // object that appears later in it.
        return ctx.Resolve(refPath) ?? throw Fail(ctx.File, path, field, $"no object at path '{refPath}'");
    }

    private object ResolveComponent(JsonElement v, Type target, FileContext ctx, string? path, string field)
    {
        var obj = ResolveObject(v, ctx, path, field);
        // The first component that is of the target type or derives from it is taken, in the
        // object's own order.
        foreach (var c in obj.Components)
            if (target.IsInstanceOfType(c)) return c;
        throw Fail(ctx.File, path, field, $"the object at '{v.GetString()}' has no {target.Name}");
    }

    private Template ResolveTemplate(JsonElement v, FileContext ctx, string? path, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw Fail(ctx.File, path, field, $"expected a template name, found {Describe(v)}");
        string name = v.GetString()!;
        if (!_runtime.Content.HasTemplate(name)) throw Fail(ctx.File, path, field, $"there is no template named '{name}'");
        // Read now, so a template whose file is broken fails the load rather than the first creation of one.
        try { _runtime.Content.Template(name); }
        catch (ContentException e) { throw Fail(ctx.File, path, field, $"template '{name}': {e.Message}"); }
        // The result carries the name alone; Instantiate looks the template up again by that name.
        return new Template(name);
    }

    private Sprite ResolveSprite(JsonElement v, FileContext ctx, string? path, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw Fail(ctx.File, path, field, $"expected a sprite name, found {Describe(v)}");
        string name = v.GetString()!;
        var known = _runtime.Content.SpriteNames;
        // With no sprite names known, the check is skipped and the name is accepted as it stands.
        if (known.Count > 0 && !known.Contains(name)) throw Fail(ctx.File, path, field, $"there is no sprite named '{name}' in content/sprites.json");
        return new Sprite(name);
    }

    private AudioClip ResolveClip(JsonElement v, FileContext ctx, string? path, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw Fail(ctx.File, path, field, $"expected a clip name, found {Describe(v)}");
        string name = v.GetString()!;
        // Unlike sprites, an unknown clip fails even when there are no clips at all.
        return _runtime.Audio.FindClip(name) ?? throw Fail(ctx.File, path, field, $"there is no audio clip named '{name}' in content/audio.json");
    }

    /// <summary>
    /// Refuses JSON null, which Convert would let through for a text.
    /// </summary>
    private static string ExpectString(JsonElement v, FileContext ctx, string? path, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(ctx.File, path, field, $"expected a text, found {Describe(v)}");

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Fail(...)". The
    /// text reads like: FILE, object 'Room/Door', field 'Door.speed': expected a number, found
    /// "fast".
    /// </summary>
    private static ContentException Fail(ContentFile file, string? objectPath, string? field, string message)
    {
        var parts = new List<string> { file.DisplayPath };
        if (objectPath != null) parts.Add($"object '{objectPath}'");
        if (field != null) parts.Add($"field '{field}'");
        return new ContentException(string.Join(", ", parts) + ": " + message);
    }

    /// <summary>
    /// Holds JSON that is read some time after it was queued, so the document behind it must not be
    /// disposed before binding.
    /// </summary>
    private sealed record PendingBinding(Component Component, JsonElement Json, FileContext Context, string Path);

    /// <summary>How paths in one file resolve: from the file's roots (for a template, from its root object).</summary>
    private sealed class FileContext
    {
        public FileContext(ContentFile file) => File = file;

        public ContentFile File { get; }
        /// <summary>
        /// For a scene, its kept top-level objects in file order; for a template, the template's
        /// root at index 0.
        /// </summary>
        public List<SceneObject> Roots { get; } = new();
        /// <summary>
        /// Used to build path texts for messages. Resolve does not consult it but walks the objects
        /// themselves.
        /// </summary>
        public Dictionary<SceneObject, string> Paths { get; } = new();

        /// <summary>
        /// The parent of a template instance belongs to another file's context and is not found
        /// here, so its plain name starts the path.
        /// </summary>
        public string PathOf(SceneObject o) => Paths.TryGetValue(o, out var p) ? p : o.Name;

        /// <summary>
        /// Returns null when nothing matches; the caller turns that into a failure. Surplus slashes
        /// are ignored, so "/Room//Door/" equals "Room/Door".
        /// </summary>
        public SceneObject? Resolve(string path)
        {
            var parts = path.Trim('/').Split('/', StringSplitOptions.RemoveEmptyEntries);
            // The display path decides which rules apply, so changing its prefix for templates
            // would change how their references resolve.
            bool isTemplate = File.DisplayPath.StartsWith("content/templates/", StringComparison.Ordinal);
            if (isTemplate)
            {
                // Template paths start below the template's root; "." is the root itself.
                var t = Roots.Count > 0 ? Roots[0].Transform : null;
                foreach (var part in parts)
                {
                    if (t == null) return null;
                    // In a template Door with a child Hinge, "Hinge" and "./Hinge" both lead to
                    // the child. "Door/Hinge" would look for a child called Door first.
                    if (part == ".") continue;
                    t = t.Find(part);
                }
                return t?.Owner;
            }
            if (parts.Length == 0) return null;
            foreach (var root in Roots)
            {
                // In a scene the first segment names a root. Roots may share a name, and the
                // search goes on until the full path fits: with two called Room, "Room/Door" finds
                // the door even if just the second has one.
                if (root.Name != parts[0]) continue;
                var t = root.Transform;
                for (int i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
                if (t != null) return t.Owner;
            }
            return null;
        }
    }
}
