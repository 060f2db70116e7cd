/*
 * Turns a JSON role template into a live object tree by importing the named model, then adding
 * components and setting their fields through reflection. Load parses the file and hands it to a
 * Builder, which keeps the state of that one load. Build runs two passes over the node entries:
 * the first finds nodes, adds components and collects their field objects, the second converts and
 * sets the values through SetFields and Convert, which call each other for nested records.
 * FindComponentType stands apart from the Builder: prefetch workers call it too, so its type cache
 * is shared between threads under a lock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Builds a role template from a JSON file: the glTF model it names, then components and field values per node.
/// <code>
/// { "model": "Role/sara",
///   "nodes": [ { "node": "", "components": [ { "type": "MouthSync", "fields": { "jawMovementAmount": 0.4 } } ] },
///              { "node": "Outfit2", "active": false } ] }
/// </code>
/// "node" is a path below the model's root ("" the root, "Hips/Spine") or a unique name found anywhere below it.
/// Field values: numbers, strings, bools, enum names, arrays [x, y, z] for vectors and colours, lists, nested objects
/// for plain records, {"node": …} (optionally with "component": type) for scene references, {"asset": path} for assets.
/// A component type already on the node (such as the importer's Animator) is configured instead of added twice.
/// Any unknown component, field, node or asset fails the whole template with one message naming file and field.
/// </summary>
public static class RoleTemplateLoader
{
    /// <summary>
    /// Read and written only while locked on itself. A failed search is stored as null, but the
    /// lookup ignores null, so such a name is searched for again.
    /// </summary>
    private static readonly Dictionary<string, Type?> TypeCache = new();

    /// <summary>
    /// Also used by ModelPrefetch, so that prefetching accepts the same comments and trailing
    /// commas as the real load.
    /// </summary>
    internal static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Syntax errors come out as a JsonMappingException that names the file; errors from reading
    /// the file itself pass through unchanged.
    /// </summary>
    public static GameObject Load(World world, string file)
    {
        string fileName = Path.GetFileName(file);
        JsonObject root;
        try
        {
            // An array or a bare null is valid JSON but fails the cast, and is reported here
            // rather than as a missing "model" later.
            root = JsonNode.Parse(File.ReadAllText(file), documentOptions: DocumentOptions) as JsonObject
                ?? throw new JsonMappingException(fileName + ": not a JSON object");
        }
        catch (JsonException e) { throw new JsonMappingException(fileName + ": " + e.Message, e); }
        return new Builder(world, fileName, root).Build();
    }

    // A class rather than a tuple: a list of tuples of references is code over a value type, compiled at the first load.
    private sealed record PendingFields(Component Component, JsonObject Fields, string Where);

    private sealed class Builder(World world, string fileName, JsonObject root)
    {
        /// <summary>
        /// Set by Build once the import has succeeded. FindNode relies on it, so no node may be
        /// looked up before that.
        /// </summary>
        private GameObject _template = null!;

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "?? throw
        /// Fail(…)" inside an expression.
        /// </summary>
        private JsonMappingException Fail(string what) => new(fileName + ": " + what);

        public GameObject Build()
        {
            // The name and location of the model are settled before the import, so a failure here
            // leaves no objects to destroy; from the import on, the catch below cleans up.
            string model = Text(root["model"], "model");
            string? glb = world.Resources.Locate(model, AvatarAssets.ModelExtensions) ?? throw Fail("model " + model + " not found");
            var imported = AvatarAssets.ImportAvatar(world, glb);
            _template = imported.Root;
            try
            {
                // Field objects wait here until the components of all entries exist.
                var pending = new List<PendingFields>();
                // A humanoid avatar file needs no written nodes: what it offers is configured first, the template may add to it.
                // Loops rather than LINQ here: its code over value types is not precompiled and would be compiled on
                // the frame thread at the first load.
                var written = new List<JsonNode?>();
                if (root["nodes"] is { } nodes) written.AddRange(Array(nodes, "nodes"));
                // The defaults go first because fields are applied in list order: when a default
                // and a written entry set the same field of the same component, the written value
                // comes last and wins.
                var entries = new List<JsonNode?>(HumanoidRig.Defaults(world, imported, glb, fileName, written));
                entries.AddRange(written);
                foreach (var entry in entries)
                {
                    if (entry is not JsonObject node) throw Fail("nodes: entries must be objects");
                    foreach (var (key, _) in node)
                        if (key is not ("node" or "active" or "components")) throw Fail("nodes: unknown key " + key);
                    // The "node" key is required even for the root, which is written as ""; an
                    // absent key fails as missing.
                    var go = FindNode(Text(node["node"], "node"));
                    if (node["active"] is { } active) go.SetActive(Bool(active, "active"));
                    // Without "components" the loop has nothing to do, so an entry may do no more
                    // than switch its node on or off.
                    foreach (var c in node["components"] is { } list ? Array(list, "components") : [])
                    {
                        if (c is not JsonObject componentEntry) throw Fail("components: entries must be objects");
                        string typeName = Text(componentEntry["type"], "type");
                        var type = FindComponentType(typeName) ?? throw Fail(typeName + ": unknown component");
                        // Because an existing component is reused, two entries naming the same
                        // type on one node configure one object, the later fields over the earlier
                        // ones.
                        var component = go.GetComponent(type) ?? go.AddComponent(type);
                        // Absent or null "fields" is allowed and leaves the component with its own
                        // defaults.
                        if (componentEntry["fields"] is JsonObject fields) pending.Add(new PendingFields(component, fields, typeName));
                        else if (componentEntry["fields"] != null) throw Fail(typeName + ".fields: must be an object");
                    }
                }
                // Fields last, so references may point at components added further down the file.
                foreach (var p in pending) SetFields(p.Component, p.Fields, p.Where);
            }
            catch
            {
                // A half-built template must not stay in the world; the bare throw then keeps the
                // exception and its stack trace.
                world.Destroy(_template);
                throw;
            }
            return _template;
        }

        /// <summary>
        /// "Hips/Spine" looks up "Hips" from the root and then "Spine" from what that gave,
        /// stopping at the first part not found. A name without a slash goes to FindDeep instead,
        /// so "Spine" alone need not be directly below the root.
        /// </summary>
        private GameObject FindNode(string path)
        {
            if (path.Length == 0) return _template;
            Transform? t = _template.transform;
            if (path.Contains('/'))
            {
                foreach (var part in path.Split('/'))
                    if ((t = t?.Find(part)) is null) break;
            }
            else t = _template.transform.FindDeep(path);
            return t?.gameObject ?? throw Fail("node " + path + " not found");
        }

        /// <summary>
        /// Fills components and nested records alike, trying a field first and then a public
        /// settable property. The path in "where" grows with each level, so a message can read
        /// "MouthSync.shape.width: unknown field".
        /// </summary>
        private void SetFields(object target, JsonObject fields, string where)
        {
            var type = target.GetType();
            foreach (var (key, value) in fields)
            {
                string at = where + "." + key;
                var field = FindField(type, key);
                if (field != null)
                {
                    // The present value goes along so that a nested record keeps the members the
                    // file does not mention.
                    field.SetValue(target, Convert(value, field.FieldType, at, field.GetValue(target)));
                    continue;
                }
                var property = type.GetProperty(key, BindingFlags.Instance | BindingFlags.Public);
                // Properties of a Transform are refused. For other targets a property's present
                // value is not read, so a record set through one starts from a new instance.
                if (property is { CanWrite: true } && property.SetMethod!.IsPublic && target is not Transform)
                {
                    property.SetValue(target, Convert(value, property.PropertyType, at, null));
                    continue;
                }
                throw Fail(at + ": unknown field");
            }
        }

        /// <summary>
        /// Goes up the base classes one at a time, since reflection on a derived type does not
        /// return the private fields of its bases. A field qualifies when it is not readonly and is
        /// public or marked with SerializeFieldAttribute; one that does not qualify does not end
        /// the search, and the most derived match wins.
        /// </summary>
        private static FieldInfo? FindField(Type type, string name)
        {
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (f != null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))) return f;
            }
            return null;
        }

        /// <summary>
        /// Converts one JSON value to the wanted type, calling itself for list elements and,
        /// through SetFields, for record members. Only the record branch uses "current"; the other
        /// branches build their result from the JSON alone.
        /// </summary>
        private object? Convert(JsonNode? value, Type type, string at, object? current)
        {
            // For an int? field null gives null and 5 is converted as a plain int; for an int
            // field null fails.
            var underlying = Nullable.GetUnderlyingType(type);
            if (value is null)
                return !type.IsValueType || underlying != null ? null : throw Fail(at + ": null for a " + type.Name);
            type = underlying ?? type;
            try
            {
                if (type == typeof(string)) return value.GetValue<string>();
                if (type == typeof(bool)) return value.GetValue<bool>();
                if (type.IsEnum) return EnumValue(value, type, at);
                // Numbers are read as double and then changed to the field's type: for an int, 2.5
                // becomes 2 and 3.5 becomes 4 (halves go to the even number), while 300 for a byte
                // overflows and is reported as "expected a Byte".
                if (type.IsPrimitive || type == typeof(decimal))
                    return System.Convert.ChangeType(value.GetValue<double>(), type, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
            {
                throw Fail(at + ": expected a " + type.Name);
            }
            if (type == typeof(Vector2)) { var f = Floats(value, at, 2, 2); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = Floats(value, at, 3, 3); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = Floats(value, at, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion)) { var f = Floats(value, at, 4, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
            // With three numbers the alpha is 1.
            if (type == typeof(Color)) { var f = Floats(value, at, 3, 4); return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1); }
            // Must stay ahead of the record branch: a reference is written as a JSON object too
            // and would otherwise be taken for a record.
            if (typeof(EngineObject).IsAssignableFrom(type)) return Reference(value, type, at);
            if (type.IsArray)
            {
                var items = Array(value, at);
                // The array is built new at the length given, so the field's former contents are
                // replaced, not merged; a bad third element is reported at "[2]".
                var array = System.Array.CreateInstance(type.GetElementType()!, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], type.GetElementType()!, at + "[" + i + "]", null), i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                var items = Array(value, at);
                for (int i = 0; i < items.Count; i++) list.Add(Convert(items[i], type.GetGenericArguments()[0], at + "[" + i + "]", null));
                return list;
            }
            // Needs a struct or a public parameterless constructor. Collections are kept out, as
            // their properties are not what a file means to set.
            if (value is JsonObject obj && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null) && !typeof(IEnumerable).IsAssignableFrom(type))
            {
                // Plain record: start from what the field holds (keeping its defaults), set what the file gives.
                var record = current ?? Activator.CreateInstance(type)!;
                // A struct is boxed here: SetFields changes the box, and the caller stores it back
                // into the field. Without that store the changes would be lost.
                SetFields(record, obj, at);
                return record;
            }
            throw Fail(at + ": cannot set a " + type.Name + " from " + value.GetValueKind());
        }

        private object EnumValue(JsonNode value, Type type, string at)
        {
            if (value.GetValueKind() == JsonValueKind.String)
            {
                string name = value.GetValue<string>();
                // IsDefined takes one exact name, case included, so it turns away texts that Parse
                // alone would accept, such as "1" or "A, B".
                return Enum.IsDefined(type, name) ? Enum.Parse(type, name) : throw Fail(at + ": " + type.Name + " has no value " + name);
            }
            // A number is not checked against the named values, so combined flags work: 3 stands
            // for 1 and 2 together. A value that is not an int throws, and Convert reports it.
            return Enum.ToObject(type, value.GetValue<int>());
        }

        /// <summary>
        /// When both keys are present "asset" is used and "node" is not read.
        /// </summary>
        private object? Reference(JsonNode value, Type type, string at)
        {
            if (value is not JsonObject obj) throw Fail(at + ": expected {\"node\": …} or {\"asset\": …}");
            if (obj["asset"] is { } assetPath)
            {
                string path = Text(assetPath, at + ".asset");
                // The type is known only at run time, so the generic Load is bound by reflection.
                // GetMethod looks it up by name alone: a second public overload of Load would make
                // the lookup ambiguous.
                var load = typeof(ResourceStore).GetMethod(nameof(ResourceStore.Load))!.MakeGenericMethod(type);
                return load.Invoke(world.Resources, [path]) ?? throw Fail(at + ": asset " + path + " not found");
            }
            if (obj["node"] is not { } nodePath) throw Fail(at + ": expected {\"node\": …} or {\"asset\": …}");
            var go = FindNode(Text(nodePath, at + ".node"));
            if (type == typeof(GameObject)) return go;
            if (type == typeof(Transform)) return go.transform;
            var wanted = type;
            // "component" narrows the search when the field's type is a base class. It is not read
            // for GameObject and Transform fields, which have returned by now.
            if (obj["component"] is { } componentName)
            {
                wanted = FindComponentType(Text(componentName, at + ".component")) ?? throw Fail(at + ": unknown component " + componentName);
                if (!type.IsAssignableFrom(wanted)) throw Fail(at + ": " + wanted.Name + " is not a " + type.Name);
            }
            // Works for components from later entries as well, since references are resolved only
            // in the second pass.
            return go.GetComponent(wanted) ?? throw Fail(at + ": no " + wanted.Name + " on " + go.name);
        }

        /// <summary>
        /// Both limits are inclusive; a colour passes 3 and 4, a vector passes its exact size
        /// twice.
        /// </summary>
        private float[] Floats(JsonNode value, string at, int min, int max)
        {
            var items = Array(value, at);
            if (items.Count < min || items.Count > max) throw Fail(at + ": expected " + (min == max ? min.ToString(CultureInfo.InvariantCulture) : min + " to " + max) + " numbers");
            try
            {
                var floats = new float[items.Count];
                // A null element throws NullReferenceException here, which the catch turns into
                // the same message as a text element.
                for (int i = 0; i < floats.Length; i++) floats[i] = items[i]!.GetValue<float>();
                return floats;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException) { throw Fail(at + ": expected numbers"); }
        }

        /// <summary>
        /// Hides System.Array within this class, which is why Convert has to write that name in
        /// full.
        /// </summary>
        private JsonArray Array(JsonNode? value, string at) => value as JsonArray ?? throw Fail(at + ": expected an array");

        /// <summary>
        /// Only an absent or null value counts as missing; "" is returned as it is, which the
        /// root's node path depends on.
        /// </summary>
        private string Text(JsonNode? value, string at)
        {
            try { return value?.GetValue<string>() ?? throw Fail(at + ": missing"); }
            catch (InvalidOperationException) { throw Fail(at + ": expected text"); }
        }

        private bool Bool(JsonNode value, string at)
        {
            try { return value.GetValue<bool>(); }
            catch (InvalidOperationException) { throw Fail(at + ": expected true or false"); }
        }
    }

    /// <summary>A component class by its short name in any loaded assembly or one they reference.</summary>
    public static Type? FindComponentType(string shortName)
    {
        // Held for the whole search, so a load asking for a type while a prefetch worker searches
        // waits for it and then finds the cached result.
        lock (TypeCache)
        {
            if (TypeCache.TryGetValue(shortName, out var cached) && cached != null) return cached;
            var found = Search(shortName, AppDomain.CurrentDomain.GetAssemblies());
            if (found == null)
            {
                // Assemblies load lazily; the module's may not be loaded yet when its first template is read.
                var loaded = AppDomain.CurrentDomain.GetAssemblies();
                // Simple names of what is loaded or already tried, so that a reference shared by
                // many assemblies is loaded at most once here.
                var names = new HashSet<string>(loaded.Select(a => a.GetName().Name ?? ""));
                foreach (var a in loaded)
                {
                    if (a.IsDynamic) continue;
                    foreach (var r in a.GetReferencedAssemblies())
                    {
                        if (names.Contains(r.Name ?? "")) continue;
                        // A reference that is missing or cannot be loaded is passed over, as it
                        // may have nothing to do with the type wanted; its name is still noted
                        // below so it is not tried again in this search.
                        try { Assembly.Load(r); } catch (IOException) { } catch (BadImageFormatException) { }
                        names.Add(r.Name ?? "");
                    }
                }
                // Takes a fresh list of assemblies, since the one above does not contain those
                // just loaded.
                found = Search(shortName, AppDomain.CurrentDomain.GetAssemblies());
            }
            TypeCache[shortName] = found;
            return found;
        }
    }

    /// <summary>
    /// Returns the first concrete component class with this name, so of two classes sharing a short
    /// name the one in the earlier assembly wins. Transform itself is never returned.
    /// </summary>
    private static Type? Search(string shortName, Assembly[] assemblies)
    {
        string engine = typeof(Component).Assembly.GetName().Name!;
        foreach (var a in assemblies)
        {
            // Only the engine and assemblies built on it can hold components.
            if (a.IsDynamic || (a != typeof(Component).Assembly && a.GetReferencedAssemblies().All(r => r.Name != engine))) continue;
            Type[] types;
            // When some types of an assembly cannot be loaded, the exception still carries the
            // others, with null in place of the failed ones.
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (t.Name == shortName && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t != typeof(Transform)) return t;
        }
        return null;
    }
}
