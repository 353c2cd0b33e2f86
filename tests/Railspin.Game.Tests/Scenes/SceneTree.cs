using Railspin.Engine;

namespace Railspin.Game.Tests.Scenes;

/// <summary>Objects found by name in a scene's tree, shown or hidden (the runtime's own search sees only active ones).</summary>
internal static class SceneTree
{
    /// <summary>The first object of that name at or under <paramref name="root"/>, depth first; the test fails where there is none.</summary>
    public static GameObject Named(GameObject root, string name) =>
        Find(root, name) ?? throw new InvalidOperationException($"No '{name}' under '{root.Name}'.");

    /// <summary>The same, or null where there is none.</summary>
    public static GameObject? Find(GameObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            GameObject? found = Find(root.Transform.GetChild(i).GameObject, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
