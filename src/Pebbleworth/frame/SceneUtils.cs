using Pebbleworth.Engine;

/// <summary>Making scene objects and copies of templates.</summary>
public static class SceneUtils
{
    /// <summary>
    /// A new object at the world origin carrying a new <typeparamref name="T"/> (whose creation hook runs
    /// before the object has a parent or a name), then put under <paramref name="parent"/> keeping its
    /// place in the world and named after the class.
    /// </summary>
    public static T CreateSceneObject<T>(Transform? parent) where T : Component, new()
    {
        var gameObject = new GameObject("GameObject");
        var component = gameObject.AddComponent<T>();
        gameObject.Transform.SetParent(parent, true);
        gameObject.Name = typeof(T).Name;
        return component;
    }

    /// <summary>
    /// A copy of the template registered under <paramref name="templatePath"/>, under <paramref name="parent"/>,
    /// named <paramref name="name"/> (or after <typeparamref name="T"/>); answers its <typeparamref name="T"/>,
    /// or the first one among its descendants. With no such template: an error, an empty object of that
    /// name, and none.
    /// </summary>
    public static T? Instantiate<T>(string? templatePath, Transform? parent, string name = "") where T : class
    {
        var templates = EngineRuntime.Current.Templates;
        if (string.IsNullOrEmpty(templatePath) || !templates.Has(templatePath))
        {
            Log.Error("Template you are trying to instantiate is null");
            var empty = new GameObject(name);
            empty.Transform.SetParent(parent, false);
            return null;
        }
        var copy = templates.Instantiate(templatePath, parent)!;
        return Finish<T>(copy, name);
    }

    /// <summary>The same for a live object used as the template.</summary>
    public static T? Instantiate<T>(GameObject? template, Transform? parent, string name = "") where T : class
    {
        if (!template.IsAlive())
        {
            Log.Error("Template you are trying to instantiate is null");
            var empty = new GameObject(name);
            empty.Transform.SetParent(parent, false);
            return null;
        }
        var copy = GameObject.Instantiate(template!, parent);
        return Finish<T>(copy, name);
    }

    private static T? Finish<T>(GameObject copy, string name) where T : class
    {
        copy.Name = (string.IsNullOrEmpty(name) ? typeof(T).Name : name).Replace("(Clone)", "", StringComparison.Ordinal);
        return copy.GetComponent<T>() ?? copy.GetComponentInChildren<T>(includeInactive: true);
    }

    /// <summary>The names of the object's ancestors from the root down, then its own, joined by "/".</summary>
    public static string GetFullPath(GameObject gameObject)
    {
        var names = new Stack<string>();
        for (var t = gameObject.Transform; t is not null; t = t.Parent) names.Push(t.Name);
        return string.Join("/", names);
    }
}
