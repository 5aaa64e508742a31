/*
 * Turns parsed definitions into live objects, or checks a scene's fields without building it.
 * Instantiate and InstantiateTemplate each make one Build, which first creates the object tree
 * while queuing field values, then resolves and sets those values and starts the components. Check
 * walks the definitions instead, but both routes pass through ResolveField and ResolveValue, with
 * a different delegate for answering references. Finish has to run after the last Create, because
 * a field may name an object that comes later in the file.
 */
using System.Reflection;
using System.Text.Json.Nodes;

namespace Qel.Engine;

/// <summary>Creates objects from scene and template definitions, in two passes so references may point forward.</summary>
internal static class SceneBuilder
{
    public static void Instantiate(EngineHost engine, SceneDefinition scene, SceneObject? parent, Resources resources)
    {
        var build = new Build(engine, scene.SourceFile, AssetsFor(scene.Assets, resources), null);
        var made = new List<SceneObject>();
        try
        {
            foreach (var r in scene.Roots)
            {
                made.Add(build.Create(r, parent, null));
            }

            // Runs after the loop because references search the full root list: a field under the
            // first root may name an object under the last one.
            build.Finish(made);
        }
        catch
        {
            // The roots collected so far are destroyed before the exception goes on, so a field
            // that cannot be resolved does not leave them standing.
            foreach (var o in made)
            {
                o.DestroyNow();
            }

            throw;
        }
    }

    public static SceneObject InstantiateTemplate(EngineHost engine, ObjectTemplate template, SceneObject? parent, Resources resources)
    {
        var build = new Build(engine, template.SourceFile, AssetsFor(template.Assets, resources), template);
        // Declared outside the try so that the catch block can reach it; it is still null when
        // Create itself throws.
        SceneObject? root = null;
        try
        {
            root = build.Create(template.Root, parent, null);
            // The one-element list makes this root mRoots[0], from which FindByPath starts
            // template paths.
            build.Finish([root]);
            return root;
        }
        catch
        {
            root?.DestroyNow();
            throw;
        }
    }

    /// <summary>
    /// Checks every field of a scene against its component classes and its own object tree without creating
    /// anything, so a bad file is refused before the running scene is torn down.
    /// </summary>
    public static void Check(SceneDefinition scene, Resources resources, TypeRegistry types)
    {
        // Asset fields go through the same lookup chain as in a build, so checking a scene does
        // call the resource loader.
        var assets = AssetsFor(scene.Assets, resources);
        foreach (var root in scene.Roots)
        {
            CheckObject(root, root.Name);
        }

        void CheckObject(ObjectDefinition def, string path)
        {
            foreach (var cd in def.Components)
            {
                foreach (var field in cd.Fields)
                {
                    // The value and member are dropped; only a thrown SceneFileException matters
                    // here.
                    ResolveField(scene.SourceFile, path, cd.Type, field, assets, CheckRef, out _);
                }
            }

            foreach (var child in def.Children)
            {
                CheckObject(child, path + "/" + child.Name);
            }
        }

        // Answers references from the definitions, since no live objects exist yet. Null means the
        // target was found; a failure is a FormatException, which ResolveField wraps with file,
        // path and field.
        object? CheckRef(string refPath, Type type, string? componentName)
        {
            var target = FindDefinition(scene.Roots, refPath) ?? throw new FormatException($"no object at path '{refPath}'");
            if (type == typeof(SceneObject))
            {
                return null;
            }

            var want = RefComponentType(type, componentName, types);
            // One component must fit both the class named in the reference and the field's own
            // type, because a named class may resolve and still not be assignable to the field.
            return target.Components.Exists(c => want.IsAssignableFrom(c.Type) && type.IsAssignableFrom(c.Type))
                ? null
                : throw new FormatException($"object '{refPath}' has no {want.Name}");
        }
    }

    /// <summary>
    /// The one path from a field in a file to its value, shared by the check and the build: finds the settable
    /// member of <paramref name="componentType"/>, resolves the JSON for its type, and turns every failure into a
    /// <see cref="SceneFileException"/> naming the file, the object path and the field.
    /// </summary>
    private static object? ResolveField(string file, string path, Type componentType, KeyValuePair<string, JsonNode?> field,
        Func<string, Type, object?> assets, Func<string, Type, string?, object?> resolveRef, out MemberInfo member)
    {
        // The member is found before the value because its type decides how the JSON is read;
        // Finish also needs it to set the value.
        member = FieldValues.FindMember(componentType, field.Key)
            ?? throw new SceneFileException(file, path, field.Key, $"{componentType.Name} has no settable field of that name");
        var type = FieldValues.MemberType(member);
        try
        {
            return ResolveValue(field.Value, type, assets, resolveRef);
        }
        catch (FormatException ex)
        {
            throw new SceneFileException(file, path, field.Key, $"{ex.Message} (field type {type.Name})", ex);
        }
    }

    // Content that came with a scene or template answers first; the built-in resources (with their stand-ins) after.
    private static Func<string, Type, object?> AssetsFor(Func<string, Type, object?>? own, Resources resources) =>
        own is null ? resources.LoadOrPlaceholder : (path, type) => own(path, type) ?? resources.LoadOrPlaceholder(path, type);

    /// <summary>
    /// Walks one level per path part and takes the first object of that name without backtracking.
    /// With two roots named "A", "A/B" is searched only under the first. Null when a part has no
    /// match.
    /// </summary>
    private static ObjectDefinition? FindDefinition(IReadOnlyList<ObjectDefinition> level, string path)
    {
        ObjectDefinition? found = null;
        foreach (var part in path.Split('/'))
        {
            found = null;
            foreach (var d in level)
            {
                if (d.Name == part)
                {
                    found = d;
                    break;
                }
            }

            if (found is null)
            {
                return null;
            }

            level = found.Children;
        }

        return found;
    }

    /// <summary>
    /// Gives the class to search for: the field's type, or the class the reference names. The field
    /// itself must be of a component type; object fields are handled by the callers before this
    /// point.
    /// </summary>
    private static Type RefComponentType(Type type, string? componentName, TypeRegistry types)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new FormatException($"a reference cannot fill a {type.Name}");
        }

        return componentName is null
            ? type
            : types.Resolve(componentName) ?? throw new FormatException($"unknown component class '{componentName}'");
    }

    /// <summary>Turns a field's JSON into its value; references go through <paramref name="resolveRef"/>.</summary>
    private static object? ResolveValue(JsonNode? node, Type type, Func<string, Type, object?> assets, Func<string, Type, string?, object?> resolveRef)
    {
        // Collections come before the null test, so JSON null for a list field is refused as
        // "expected an array". Strings are excluded here and converted as single values below.
        if (FieldValues.ElementType(type) is { } element && type != typeof(string))
        {
            if (node is not JsonArray arr)
            {
                throw new FormatException("expected an array");
            }

            var items = new List<object?>(arr.Count);
            foreach (var n in arr)
            {
                // Elements follow the same rules as single fields: for a list of objects, [{"ref":
                // "A"}, null] yields two items, the second of them null.
                items.Add(ResolveValue(n, element, assets, resolveRef));
            }

            return FieldValues.MakeCollection(type, element, items);
        }

        if (node is JsonObject obj)
        {
            // "ref" is tested first, so it wins when an object holds both keys as strings.
            // "component" is optional and narrows the search to one class.
            if (obj["ref"] is JsonValue rv && rv.TryGetValue(out string? refPath))
            {
                return resolveRef(refPath, type, obj["component"]?.GetValue<string>());
            }

            if (obj["asset"] is JsonValue av && av.TryGetValue(out string? assetPath))
            {
                return assets(assetPath, type) ?? throw new FormatException($"no {type.Name} resource at '{assetPath}'");
            }

            throw new FormatException("an object value must be {\"ref\": path} or {\"asset\": path}");
        }

        // Null clears a reference-type field, including object and component references; for a
        // value type it goes on to FieldValues.Convert.
        if (node is null && !type.IsValueType)
        {
            return null;
        }

        // Plain JSON such as "Root/Child" cannot stand for an object or component, so it is
        // refused before the general conversion.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            throw new FormatException("expected {\"ref\": \"path\"}");
        }

        return FieldValues.Convert(node, type);
    }

    /// <summary>
    /// Holds the state of one instantiation: Create fills the queues and Finish drains them, so an
    /// instance serves a single scene or template. A non-null template switches FindByPath to
    /// template-relative paths.
    /// </summary>
    private sealed class Build(EngineHost engine, string file, Func<string, Type, object?> assets, ObjectTemplate? template)
    {
        /// <summary>
        /// Fields waiting for Finish, each with its owner and object path so an error can still
        /// name the place.
        /// </summary>
        private readonly List<(Component Comp, string Path, KeyValuePair<string, JsonNode?> Field)> mFields = [];
        /// <summary>
        /// Filled depth first, an object's own components before those of its children; Finish
        /// starts them in this order.
        /// </summary>
        private readonly List<Component> mComponents = [];
        /// <summary>
        /// Empty until Finish sets it, so references cannot be resolved during Create.
        /// </summary>
        private List<SceneObject> mRoots = [];

        public SceneObject Create(ObjectDefinition def, SceneObject? parent, string? parentPath)
        {
            var o = new SceneObject(engine, def.Name) { LocalPosition = def.Position, LocalScale = def.Scale, Layer = def.Layer };
            var path = parentPath is null ? def.Name : parentPath + "/" + def.Name;
            if (parent is not null)
            {
                o.SetParent(parent);
            }

            if (!def.Active)
            {
                o.SetActive(false);
            }

            foreach (var cd in def.Components)
            {
                Component c;
                try
                {
                    // Accepts a non-public parameterless constructor too.
                    c = (Component)Activator.CreateInstance(cd.Type, nonPublic: true)!;
                }
                catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
                {
                    // An exception thrown inside the constructor arrives wrapped in
                    // TargetInvocationException, so the inner message is preferred as the real
                    // cause.
                    throw new SceneFileException(file, path, "type", $"cannot create '{cd.Type.FullName}': {ex.InnerException?.Message ?? ex.Message}", ex);
                }

                c.Enabled = cd.Enabled;
                o.AttachPrepared(c);
                mComponents.Add(c);
                foreach (var f in cd.Fields)
                {
                    // Only queued here: the value may refer to an object that has not been created
                    // yet.
                    mFields.Add((c, path, f));
                }
            }

            foreach (var child in def.Children)
            {
                Create(child, o, path);
            }

            return o;
        }

        /// <summary>
        /// Sets every queued field before starting the first component, so OnCreated code can count
        /// on references between components being filled in. A bad field throws and aborts the
        /// build, while a failing start is only logged.
        /// </summary>
        public void Finish(List<SceneObject> roots)
        {
            mRoots = roots;
            foreach (var (comp, path, field) in mFields)
            {
                var value = ResolveField(file, path, comp.GetType(), field, assets, ResolveRef, out var member);
                try
                {
                    FieldValues.Set(member, comp, value);
                }
                catch (Exception ex) when (ex is ArgumentException or TargetInvocationException)
                {
                    // Resolution errors already carry their location; this adds it to failures
                    // from the assignment itself, such as a setter that throws.
                    throw new SceneFileException(file, path, field.Key, ex.InnerException?.Message ?? ex.Message, ex);
                }
            }

            foreach (var c in mComponents)
            {
                // The start of an earlier component may have destroyed this one, so the state is
                // tested just before each call.
                if (c.IsDestroyed)
                {
                    continue;
                }

                try
                {
                    c.RunCreated();
                }
                catch (Exception ex)
                {
                    // One component failing must not stop the rest of the scene from coming up.
                    Log.Error($"[Engine] {c.GetType().Name}.OnCreated on '{c.Object.PathName}' failed: {ex}");
                }
            }
        }

        /// <summary>
        /// The live counterpart of CheckRef: returns the object itself or one of its components.
        /// Its FormatExceptions gain their file and field in ResolveField.
        /// </summary>
        private object ResolveRef(string path, Type type, string? componentName)
        {
            var target = FindByPath(path) ?? throw new FormatException($"no object at path '{path}'");
            if (type == typeof(SceneObject))
            {
                return target;
            }

            var want = RefComponentType(type, componentName, engine.Types);
            var c = target.GetComponent(want);
            // GetComponent searched for the wanted class; the result must also fit the field's
            // type, or setting the member would fail.
            return c is not null && type.IsInstanceOfType(c) ? c : throw new FormatException($"object '{path}' has no {want.Name}");
        }

        // Scene paths start at a root object's name; template paths are relative to the template root ("." is the root).
        private SceneObject? FindByPath(string path)
        {
            if (template is not null)
            {
                var root = mRoots[0];
                return path is "." or "" ? root : root.Find(path);
            }

            // Splits off the root name: "A/B/C" gives first = "A" and passes "B/C" to Find, while
            // "A" has no slash and returns the root itself.
            var slash = path.IndexOf('/', StringComparison.Ordinal);
            var first = slash < 0 ? path : path[..slash];
            foreach (var r in mRoots)
            {
                if (r.Name == first)
                {
                    // The first root with a matching name decides the answer, even when Find comes
                    // back with nothing.
                    return slash < 0 ? r : r.Find(path[(slash + 1)..]);
                }
            }

            return null;
        }
    }
}
