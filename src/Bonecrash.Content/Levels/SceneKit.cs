/*
 * Creates scene objects and attaches sprite renderers and trigger boxes to them. Callers make an
 * object with Obj, then pass it to Draw or Trigger, which return the new component for further
 * setup.
 */
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>Small helpers that keep scene builders short: objects, sprites, colliders.</summary>
public static class SceneKit
{
    public static GameObject Obj(string name, Transform? parent = null, float x = 0, float y = 0, float z = 0)
    {
        // The position is local, so with a parent x, y and z are offsets from it.
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, y, z);
        return go;
    }

    public static SpriteRenderer Draw(GameObject go, Sprite sprite, int order = 0, string layer = "Default", Color? color = null)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        r.SortingLayerName = layer;
        // Without a colour the renderer keeps its own default.
        if (color != null) r.Color = color.Value;
        return r;
    }

    public static BoxCollider Trigger(GameObject go, float w, float h)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector2(w, h);
        c.IsTrigger = true;
        return c;
    }
}
