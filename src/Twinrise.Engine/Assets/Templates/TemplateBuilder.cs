/*
 * Turns a read Template into live objects in two passes over one shared list of actions. Build and
 * BuildNode create the tree recursively and append each field binding and override to the list
 * instead of running it. Instantiate then runs the list in order while the awake batch is still
 * open. A nested template goes through Build again with a resolver of its own, but adds to the
 * same list.
 */
using Twinrise.Engine.Assets.Binding;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Assets.Templates;

/// <summary>
/// Creates the objects of a template, nested templates included, then binds the components' fields (so
/// references find objects anywhere in the tree), then applies overrides, and only then lets the creation
/// hooks run, in one awake batch.
/// </summary>
internal static class TemplateBuilder
{
    public static GameObject Instantiate(Template template, World world, Transform? parent, Scene? scene)
    {
        var binds = new List<Action>();
        GameObject root;
        using (var batch = world.BeginAwakeBatch())
        {
            root = Build(template, world, parent, scene ?? world.Scenes.ActiveScene, binds);
            foreach (var bind in binds) bind();
            // The root joins the batch after the binds have run, and before the using block
            // disposes the batch.
            batch.Include(root);
        }
        return root;
    }

    /// <summary>Builds the template's tree; its own fields are bound later, from its own root.</summary>
    private static GameObject Build(Template template, World world, Transform? parent, Scene scene, List<Action> binds)
    {
        GameObject? root = null;
        // Lazy because root is still null while BuildNode runs. The first use of Value has to come
        // from a bind, after the assignment below; reading it during the build would wrap a null
        // root.
        var resolver = new Lazy<InstanceObjects>(() => new InstanceObjects(root!));
        root = BuildNode(template, template.Root, world, parent, scene, binds, resolver);
        return root;
    }

    private static GameObject BuildNode(Template template, TemplateNode node, World world, Transform? parent, Scene scene,
        List<Action> binds, Lazy<InstanceObjects> objects)
    {
        GameObject obj;
        if (node.Nested is { } nested)
        {
            obj = Build(nested, world, parent, scene, binds);
            obj.Name = node.Name;
            // Without a written value the nested root keeps the active state its own template gave
            // it.
            if (node.Active is { } active) obj.SetActive(active);
        }
        else
        {
            obj = parent is null ? scene.CreateObject(node.Name, node.Active ?? true) : parent.GameObject.CreateChild(node.Name, node.Active ?? true);
        }
        if (node.Tag is not null) obj.Tag = node.Tag;
        if (node.Layer is { } layer) obj.Layer = layer;
        if (node.Position is { } position) obj.Transform.LocalPosition = position;
        if (node.Rotation is { } rotation) obj.Transform.LocalRotation = rotation;
        if (node.Scale is { } scale) obj.Transform.LocalScale = scale;

        foreach (var declared in node.Components)
        {
            var component = obj.AddComponent(declared.Type);
            if (!declared.Enabled) component.Enabled = false;
            binds.Add(() => Binder(template, objects.Value).BindInto(declared.Fields, component, declared.JsonPath));
        }
        foreach (var child in node.Children) BuildNode(template, child, world, obj.Transform, scene, binds, objects);

        foreach (var change in node.Overrides)
        {
            // The target is looked up now, when the nested tree exists, but the change itself
            // waits in the list.
            var target = change.ObjectPath == ObjectPaths.Root ? obj : obj.Transform.Find(change.ObjectPath)!.GameObject;
            if (change.Active is { } active) binds.Add(() => target.SetActive(active));
            // The nested template's own binds are already in the list, so this one runs later and
            // its values win. References in it are resolved from the root of the template that
            // wrote the override, not from the nested root.
            if (change is { Component: { } type, Fields: { } fields })
                binds.Add(() => Binder(template, objects.Value).BindInto(fields, target.GetComponent(type)!, change.JsonPath + ".fields"));
        }
        return obj;
    }

    private static FieldBinder Binder(Template template, InstanceObjects objects) =>
        new(template.Loader.Types, template.File, new LoaderReferences(template.Loader), objects);
}
