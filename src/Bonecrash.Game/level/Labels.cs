using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Writing text into labels found by object name; a missing label is skipped quietly.</summary>
public static class Labels
{
    public static void Set(string objectName, string text)
    {
        var go = GameObject.Find(objectName);
        if (go != null) Set(go, text);
    }

    public static void Set(GameObject go, string text)
    {
        if (go.GetComponent<Text>() is { } label) label.Value = text;
    }
}
