// TransformExtension: position, rotation, scale, name and layer helpers over scene nodes, called by
// the scripts exactly by these names (misspellings included: SetLoalScale, ChangeSacleX).
// Angles are degrees; "world" rotations are Euler angles applied as the engine's MathUtil.Euler does.
using System.Numerics;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client;

public static class TransformExtension
{
    public static void SetRotateY(this SceneNode node, float y = 0f) => node.EulerAngles = new Vector3(0f, y, 0f);

    public static void SetRotateZ(this SceneNode node, float z = 0f) => node.EulerAngles = new Vector3(0f, 0f, z);

    public static void SetLoalScale(this SceneNode node, float scale) => node.LocalScale = new Vector3(scale, scale, scale);

    public static void SetLoalScale(this SceneObject obj, float scale) => obj.Node.SetLoalScale(scale);

    public static void SetPosition(this SceneNode node, float x = 0f, float y = 0f, float z = 0f) =>
        node.Position = new Vector3(x, y, z);

    /// <summary>Kept without effect: scripts call it, and their layouts were made with it doing nothing.</summary>
    public static void SetLocalPosition(this SceneObject obj, float x = 0f, float y = 0f, float z = 0f) { }

    public static void Reset(this SceneObject obj)
    {
        var n = obj.Node;
        n.LocalPosition = Vector3.Zero;
        n.LocalRotation = Quaternion.Identity;
        n.LocalScale = Vector3.One;
    }

    public static void SetName(this SceneNode node, string name) => node.SceneObject.Name = name;

    public static void ChangeLocalPositionX(this SceneObject obj, float x)
    {
        var p = obj.Node.LocalPosition;
        obj.Node.LocalPosition = p with { X = x };
    }

    public static void ChangeLocalPositionY(this SceneObject obj, float y)
    {
        var p = obj.Node.LocalPosition;
        obj.Node.LocalPosition = p with { Y = y };
    }

    public static void ChangeEulerAnglesY(this SceneObject obj, float y)
    {
        var e = obj.Node.LocalEulerAngles;
        obj.Node.LocalEulerAngles = e with { Y = y };
    }

    public static void ChangeEulerAnglesZ(this SceneObject obj, float z)
    {
        var e = obj.Node.LocalEulerAngles;
        obj.Node.LocalEulerAngles = e with { Z = z };
    }

    public static void ChangeAngleZ(this SceneObject obj, float z)
    {
        var e = obj.Node.EulerAngles;
        obj.Node.EulerAngles = e with { Z = z };
    }

    public static void ChangeSacleX(this SceneObject obj, float x)
    {
        var s = obj.Node.LocalScale;
        obj.Node.LocalScale = s with { X = x };
    }

    public static void ChangeSacle(this SceneObject obj, float x, float y)
    {
        var s = obj.Node.LocalScale;
        obj.Node.LocalScale = new Vector3(x, y, s.Z);
    }

    /// <summary>
    /// Colours every active graphic at or below the node with (r, g, b, a) / 255, each taken modulo 256.
    /// NOTE: the default a of 1 gives alpha 1/255 (scripts pass 255 for opaque).
    /// </summary>
    public static void SetColor(this SceneNode node, int r, int g, int b, int a = 1)
    {
        var color = new Color(Channel(r), Channel(g), Channel(b), Channel(a));
        foreach (var graphic in node.SceneObject.GetComponentsInChildren<Graphic>())
            graphic.Color = color;
    }

    static float Channel(int v) => (((v % 256) + 256) % 256) / 255f;

    /// <summary>Anchored position of the node's UI rectangle; ignored when the node has none.</summary>
    public static void SetAnchorPosition(this SceneNode node, float x = 0f, float y = 0f) =>
        UIRect.Get(node.SceneObject)?.SetAnchorPosition(x, y);

    public static void SetAnchorPosition(this UIRect rect, float x = 0f, float y = 0f) => rect.AnchoredPosition = new Vector2(x, y);

    /// <summary>Destroys the node's object at the end of the frame.</summary>
    /// <summary>
    /// Every active gray effect at or below the object: factor 0 when <paramref name="flag"/>, else 1; the
    /// object is switched off and on so the effects re-apply their material.
    /// </summary>
    public static void SetGray(this SceneObject? obj, bool flag)
    {
        if (obj is null || obj.IsDestroyed) return;
        foreach (var fx in obj.GetComponentsInChildren<IGreyEffect>())
            if (fx.IsActiveAndEnabled) fx.GreyFactor = flag ? 0f : 1f;
        obj.SetActive(false);
        obj.SetActive(true);
    }

    public static void SetGray(this Button? button, bool flag) => SetGray(button?.SceneObject, flag);

    public static void Destroy(this SceneNode node) => EngineObject.Destroy(node.SceneObject);

    /// <summary>The named layer for the node and every descendant, inactive ones included; an unknown name changes nothing.</summary>
    public static void SetLayer(this SceneNode node, string layername)
    {
        int layer = Layers.NameToLayer(layername);
        if (layer < 0) return;
        foreach (var n in node.EnumerateSubtree()) n.SceneObject.Layer = layer;
    }

    /// <summary>As SetLayer, but only objects at or below the node that carry a 2D shape change layer.</summary>
    public static void SetColliderLayer(this SceneNode node, string layername)
    {
        int layer = Layers.NameToLayer(layername);
        if (layer < 0) return;
        foreach (var n in node.EnumerateSubtree())
            if (n.SceneObject.GetComponent<Tern.Engine.Physics2D.Shape>() is not null) n.SceneObject.Layer = layer;
    }

    /// <summary>
    /// Keeps exactly <paramref name="showcount"/> visible items under the node, using its first child as the
    /// hidden template: existing children are shown and reused, missing ones are copied from the template,
    /// surplus ones are hidden for later. <paramref name="func"/> gets each shown item and its number from 1.
    /// </summary>
    public static void CopyItem(this SceneNode node, int showcount, Action<SceneObject, int>? func = null)
    {
        if (node is null || node.Children.Count == 0) return;
        var template = node.GetChild(0).SceneObject;
        template.SetActive(false);
        int last = Math.Max(showcount, node.Children.Count - 1);
        for (int index = 1; index <= last; index++)
        {
            if (index <= showcount)
            {
                var item = index < node.Children.Count
                    ? node.GetChild(index).SceneObject
                    : SceneObject.Instantiate(template, node, false);
                item.SetActive(true);
                func?.Invoke(item, index);
            }
            else
            {
                node.GetChild(index).SceneObject.SetActive(false);
            }
        }
    }

    public static void CopyItem(this SceneObject obj, int showcount, Action<SceneObject, int>? func = null) =>
        obj?.Node.CopyItem(showcount, func);
}
