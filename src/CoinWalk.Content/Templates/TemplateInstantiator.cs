/*
 * Builds a tree of engine objects from a bundle template, setting component members by reflection.
 * CreateTemplate opens one TemplateContext, which collects the problems, and starts a Run, whose
 * Build works in passes: create the objects, let the binders add renderers and colliders, add the
 * registered components with their fields, then switch off inactive objects. The order matters,
 * because a field may refer by id to an object that comes later in the tree. A field that names
 * another template is filled by a nested Run, which shares the context and the set of names being
 * built but has its own ids.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Engine;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Content.Templates;

/// <summary>The object template made from a bundle asset, and what could not be taken over.</summary>
public sealed record TemplateBuild(GameObject Root, IReadOnlyList<string> Problems);

/// <summary>
/// Turns a template of a read bundle into an engine object template (an object in no scene, ready for
/// <see cref="GameObject.Instantiate(GameObject)"/>). Components are looked up in the registry by name;
/// unknown types and fields, and values that do not fit, are reported and skipped, never fatal.
/// </summary>
public sealed class TemplateInstantiator(ComponentRegistry registry, IEnumerable<ITemplateBinder>? binders = null, ILogger? logger = null)
{
    /// <summary>
    /// Order counts: Convert stops at the first binder that accepts a value.
    /// </summary>
    readonly ITemplateBinder[] binders = binders?.ToArray() ?? [];
    readonly ComponentRegistry registry = registry;

    /// <summary>An instantiator that also gives nodes their renderers and colliders.</summary>
    public static TemplateInstantiator ForEngine(ComponentRegistry registry, ILogger? logger = null) =>
        new(registry, [new EngineTemplateBinder()], logger);

    /// <summary>
    /// Without an asset name, the first template in the order of the bundle's asset names is taken.
    /// A bundle with no template throws, unlike the problems inside a template, which end up in the
    /// result's list.
    /// </summary>
    public TemplateBuild CreateTemplate(ContentBundle bundle, string? asset = null)
    {
        var problems = new List<string>();
        var context = new TemplateContext(bundle, p =>
        {
            problems.Add(p);
            logger?.LogWarning("bundle {Bundle}: {Problem}", bundle.Name, p);
        });
        var name = asset ?? bundle.AssetNames.FirstOrDefault(a => bundle.KindOf(a) == BundleAssetKind.Template)
            ?? throw new BundleFormatException($"bundle '{bundle.Name}' holds no template");
        var root = new Run(this, context, []).Build(name);
        return new TemplateBuild(root, problems);
    }

    /// <summary>
    /// One Run builds one template. Node ids are looked up only within it, so two templates may use
    /// the same id, while the building set is handed on to nested runs to detect cycles.
    /// </summary>
    sealed class Run(TemplateInstantiator owner, TemplateContext context, HashSet<string> building)
    {
        readonly Dictionary<string, GameObject> byId = new(StringComparer.Ordinal);
        /// <summary>
        /// Templates already built for fields of this run, so two fields naming the same asset get
        /// the same object.
        /// </summary>
        readonly Dictionary<string, GameObject> assetTemplates = new(StringComparer.Ordinal);
        string asset = "";

        public GameObject Build(string assetName)
        {
            asset = assetName;
            // Entered before any field is converted, because a conversion can lead back to this
            // same name.
            building.Add(assetName);
            var template = context.Bundle.GetTemplate(assetName);
            // Filled parent first, then children in depth, which is the order of all later passes.
            var made = new List<(TemplateNode Node, GameObject Object, string Path)>();
            var root = CreateTree(template.Root, null, "", made);
            // Binders run for the whole tree before the registered components are added, so a
            // field that refers to a collider or renderer finds it. A binder that throws costs
            // only its own work on that node.
            foreach (var (node, obj, path) in made)
                foreach (var binder in owner.binders)
                {
                    try { binder.Bind(obj, node, context); }
                    catch (Exception e) when (e is not OutOfMemoryException) { context.Report($"{assetName}/{path}: {e.Message}"); }
                }
            foreach (var (node, obj, path) in made) AddComponents(node, obj, path);
            // Inactive objects switch off last, once their components are in place.
            foreach (var (node, obj, _) in made)
                if (!node.Active) obj.SetActive(false);
            // The set holds only the chain of builds in progress. Once this one is finished,
            // another template may refer to it without being taken for a cycle.
            building.Remove(assetName);
            return root;
        }

        /// <summary>
        /// Creates the node's object and then its children, and records each under its id and path.
        /// If an id occurs twice, the node visited last keeps it.
        /// </summary>
        GameObject CreateTree(TemplateNode node, GameObject? parent, string parentPath, List<(TemplateNode, GameObject, string)> made)
        {
            var obj = GameObject.CreateTemplate(node.Name);
            obj.Tag = node.Tag;
            obj.Layer = node.Layer;
            // Parented before the local values are set, so the node's position, rotation and scale
            // count from its parent.
            if (parent is not null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
            obj.Transform.LocalPosition = node.Position;
            // Normalising a zero quaternion would divide by zero, so an unusable rotation becomes
            // no rotation.
            obj.Transform.LocalRotation = IsUsable(node.Rotation) ? Quaternion.Normalize(node.Rotation) : Quaternion.Identity;
            obj.Transform.LocalScale = node.Scale;
            var path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
            if (node.Id is not null) byId[node.Id] = obj;
            made.Add((node, obj, path));
            foreach (var child in node.Children) CreateTree(child, obj, path, made);
            return obj;
        }

        /// <summary>
        /// The limit on the squared length means a length above 0.0001; the identity has 1 and
        /// passes. NaN fails the comparison, and infinity is caught by IsFinite.
        /// </summary>
        static bool IsUsable(Quaternion q) => q.LengthSquared() > 1e-8f && float.IsFinite(q.LengthSquared());

        void AddComponents(TemplateNode node, GameObject obj, string path)
        {
            foreach (var data in node.Components)
            {
                if (!owner.registry.TryResolve(data.Type, out var type))
                {
                    context.Report($"{asset}/{path}: unknown component type '{data.Type}' skipped");
                    continue;
                }
                Component component;
                try
                {
                    // A failure here skips this component and its fields; the node's other
                    // components are still added.
                    component = obj.AddComponent(type);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    context.Report($"{asset}/{path}: component '{data.Type}' could not be created: {e.Message}");
                    continue;
                }
                foreach (var (field, value) in data.Fields)
                    SetMember(component, type, field, value, $"{asset}/{path}: {data.Type}.{field}");
            }
        }

        /// <summary>
        /// Finds the member, converts the value to its type and assigns it. A misfit leaves the
        /// member at the value its constructor gave it, but a reference to a missing object or
        /// asset converts to null, and that null is assigned.
        /// </summary>
        void SetMember(object target, Type type, string name, JsonNode? value, string where)
        {
            var member = Member(type, name);
            if (member is null)
            {
                context.Report($"{where}: no such field, skipped");
                return;
            }
            // Member returns only fields and properties, so the cast holds.
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (!TryConvert(memberType, value, out var converted, where)) return;
            try
            {
                if (member is FieldInfo fi) fi.SetValue(target, converted);
                else ((PropertyInfo)member).SetValue(target, converted);
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException)
            {
                // Reflection wraps an exception thrown by a property setter, so the inner message
                // is the one that says what went wrong.
                context.Report($"{where}: {e.InnerException?.Message ?? e.Message}");
            }
        }

        /// <summary>
        /// Looks for a public instance field first, then a property, with exact case. Read-only and
        /// constant fields, properties without a public setter and indexers count as not found.
        /// </summary>
        static MemberInfo? Member(Type type, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
            if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } f) return f;
            if (type.GetProperty(name, flags) is { CanWrite: true } p && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) return p;
            return null;
        }

        /// <summary>
        /// Wraps Convert so that a refusal and the expected conversion exceptions end in the same
        /// report; callers only have to skip the value.
        /// </summary>
        bool TryConvert(Type type, JsonNode? value, out object? result, string where)
        {
            try
            {
                if (Convert(type, value, out result, where)) return true;
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or JsonException or ArgumentException)
            {
                // Convert may have stored a value before it threw: for 2.5 in an int field it
                // first stores 2, then fails on the exact integer read. The reset drops that
                // leftover.
                result = null;
            }
            context.Report($"{where}: value {Short(value)} does not fit {type.Name}, skipped");
            return false;
        }

        static string Short(JsonNode? v)
        {
            var s = v?.ToJsonString() ?? "null";
            // 77 characters and three dots make 80, the longest text that is shown uncut.
            return s.Length > 80 ? s[..77] + "..." : s;
        }

        /// <summary>
        /// Tries the readings from special to general: null, object reference, asset, binders,
        /// plain values, vectors, arrays, then objects filled member by member. False means a
        /// misfit, which TryConvert reports; true with a null result means the value was understood
        /// but leads to nothing, and has been reported here where needed.
        /// </summary>
        bool Convert(Type type, JsonNode? value, out object? result, string where)
        {
            result = null;
            var underlying = Nullable.GetUnderlyingType(type);
            if (value is null)
            {
                // A null gives an int field 0, and an int? or reference field null.
                result = type.IsValueType && underlying is null ? Activator.CreateInstance(type) : null;
                return true;
            }
            if (underlying is not null) type = underlying;

            if (TemplateValue.TryGetRef(value, out var id))
            {
                if (!byId.TryGetValue(id, out var target))
                {
                    context.Report($"{where}: reference to unknown object '{id}'");
                    return true; // left empty, not a misfit
                }
                // A field of type object receives the GameObject itself.
                if (type == typeof(GameObject) || type == typeof(object)) { result = target; return true; }
                if (type == typeof(Transform)) { result = target.Transform; return true; }
                if (typeof(Component).IsAssignableFrom(type))
                {
                    result = target.GetComponent(type);
                    if (result is null) context.Report($"{where}: object '{target.Name}' has no {type.Name}");
                    return true;
                }
                return false;
            }

            if (TemplateValue.TryGetAsset(value, out var assetName))
            {
                // Checked ahead of the binders, so a missing asset is reported here once and they
                // are not asked. An asset that fits none of the types below goes on to them, which
                // is how textures and models are reached.
                if (!context.Bundle.Contains(assetName))
                {
                    context.Report($"{where}: bundle has no asset '{assetName}'");
                    return true;
                }
                if (type == typeof(GameObject) && context.Bundle.KindOf(assetName) == BundleAssetKind.Template)
                {
                    result = AssetTemplate(assetName, where);
                    return true;
                }
                if (type == typeof(byte[])) { result = context.Bundle.GetBytes(assetName); return true; }
                if (type == typeof(string)) { result = assetName; return true; }
            }

            // Must come before the general object rule at the end, which would otherwise fill a
            // Material as a plain object from its JSON members.
            foreach (var binder in owner.binders)
                if (binder.TryConvert(type, value, context, out result)) return true;

            if (value is JsonValue jv)
            {
                // Numbers and booleans in a string field keep their JSON text: 3 becomes "3" and
                // true becomes "true".
                if (type == typeof(string)) { result = jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : jv.ToJsonString(); return true; }
                if (type == typeof(bool)) { result = jv.GetValue<bool>(); return true; }
                if (type.IsEnum)
                {
                    if (jv.GetValueKind() == JsonValueKind.String)
                    {
                        // TryParse also accepts numeric text, so "99" would parse for an enum
                        // without such a member; IsDefined turns it away.
                        if (!Enum.TryParse(type, jv.GetValue<string>(), ignoreCase: true, out var e) || !Enum.IsDefined(type, e!)) return false;
                        result = e;
                        return true;
                    }
                    result = Enum.ToObject(type, jv.GetValue<int>());
                    return true;
                }
                if (type.IsPrimitive || type == typeof(decimal))
                {
                    if (jv.GetValueKind() != JsonValueKind.Number) return false;
                    // Goes through double for all number types. A value outside the target's
                    // range, such as 300 for a byte, throws an overflow that TryConvert reports as
                    // a misfit.
                    result = System.Convert.ChangeType(jv.GetValue<JsonElement>().GetDouble(), type, CultureInfo.InvariantCulture);
                    // These types are read again as whole numbers. A double cannot hold every
                    // long: 9007199254740993 would come out as 9007199254740992. A fraction makes
                    // GetInt64 throw, so 2.5 is refused and not rounded.
                    if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
                        result = System.Convert.ChangeType(jv.GetValue<JsonElement>().GetInt64(), type, CultureInfo.InvariantCulture);
                    return true;
                }
                return false;
            }

            if (type == typeof(Vector3) && TemplateValue.TryGetVector3(value, out var v3)) { result = v3; return true; }
            if (type == typeof(Quaternion) && TemplateValue.TryGetQuaternion(value, out var q)) { result = q; return true; }
            // The colour reading goes first; the quaternion reading gets only what that one
            // refuses.
            if (type == typeof(Vector4) && TemplateValue.TryGetColor(value, out var c)) { result = c; return true; }
            if (type == typeof(Vector4) && TemplateValue.TryGetQuaternion(value, out var q4)) { result = new Vector4(q4.X, q4.Y, q4.Z, q4.W); return true; }
            if (type == typeof(Vector2) && value is JsonObject o2 && o2["x"] is JsonValue x && o2["y"] is JsonValue y)
            {
                result = new Vector2(x.GetValue<float>(), y.GetValue<float>());
                return true;
            }

            if (value is JsonArray array)
            {
                var element = type.IsArray ? type.GetElementType()! : ListElement(type);
                if (element is null) return false;
                var items = new List<object?>();
                // Items that do not fit are reported with their place in the JSON and left out, so
                // the result can be shorter: [1, "a", 3] for an int array gives 1 and 3, with a
                // report for index 1.
                for (var i = 0; i < array.Count; i++)
                    if (TryConvert(element, array[i], out var item, $"{where}[{i}]")) items.Add(item);
                if (type.IsArray)
                {
                    // Sized after conversion, by the items that were kept, so no empty slots
                    // remain.
                    var arr = Array.CreateInstance(element, items.Count);
                    for (var i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                    result = arr;
                }
                else
                {
                    // A List of the element type satisfies each interface that ListElement
                    // accepts.
                    var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                    foreach (var item in items) list.Add(item);
                    result = list;
                }
                return true;
            }

            // A plain record (a spawn place entry, say): a new instance whose fields are filled the same way.
            if (value is JsonObject obj && !typeof(Component).IsAssignableFrom(type) && type != typeof(GameObject)
                && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && type != typeof(string))
            {
                // For a struct this is a boxed copy. Reflection writes into that box, and the same
                // box is handed on as the result, so it must stay typed as object until then.
                var instance = Activator.CreateInstance(type)!;
                foreach (var (field, fieldValue) in obj)
                {
                    if (type.IsValueType)
                    {
                        var member = Member(type, field);
                        if (member is FieldInfo fi && TryConvert(fi.FieldType, fieldValue, out var fv, $"{where}.{field}")) fi.SetValue(instance, fv);
                        else if (member is null) context.Report($"{where}.{field}: no such field, skipped");
                    }
                    else
                    {
                        // The field name is added to the location, so a problem deep in nested
                        // data names its full path.
                        SetMember(instance, type, field, fieldValue, $"{where}.{field}");
                    }
                }
                result = instance;
                return true;
            }
            return false;
        }

        /// <summary>
        /// Gives the element type for List and the interfaces a List can stand in for. Other
        /// generic types, such as dictionaries, give null, and the array is then reported as a
        /// misfit.
        /// </summary>
        static Type? ListElement(Type type)
        {
            if (!type.IsGenericType) return null;
            var def = type.GetGenericTypeDefinition();
            return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) || def == typeof(ICollection<>)
                ? type.GetGenericArguments()[0] : null;
        }

        GameObject? AssetTemplate(string name, string where)
        {
            if (assetTemplates.TryGetValue(name, out var existing)) return existing;
            // Catches indirect cycles as well: if A uses B and B uses A, the run for B finds A
            // still in the set. The field stays null, and since that null is not cached, each such
            // reference is reported.
            if (building.Contains(name))
            {
                context.Report($"{where}: template '{name}' refers to itself");
                return null;
            }
            // The nested run has its own id table, so references inside that template cannot hit
            // objects of this one, while shared models and problems stay common.
            var made = new Run(owner, context, building).Build(name);
            assetTemplates[name] = made;
            return made;
        }
    }
}
