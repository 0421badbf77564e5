using Tern.Client.Tests.Boot;

namespace Tern.Client.Tests.Widgets;

/// <summary>The layout and event helpers as the scripts call them, through the real bridge.</summary>
[Collection(ClientStatics.Name)]
public sealed class WidgetBindingTests
{
    const string Obj = "local o = CS.SceneObject('Widget') ";

    public static TheoryData<string, object> Expressions => new()
    {
        {
            Obj + """
            local r = CS.UIRect.Ensure(o)
            local c = CS.SceneObject('Item') c.Node:SetParent(o.Node, false)
            CS.UIRect.Ensure(c).SizeDelta = CS.Vector2(100, 120)
            local s = o:AddComponent(typeof(CS.CalculateVerticalRectTransformSize))
            s:UpdateSizeDelta()
            return r.SizeDelta.Y + s.childrenTotalPadding
            """, 178.0
        },
        {
            Obj + """
            local t = o:AddComponent(typeof(CS.Text)) t.Value = 'hi'
            local e = o:AddComponent(typeof(CS.LayoutElement)) e.PreferredWidth = 500
            local c = o:AddComponent(typeof(CS.ContentLayoutElementControl))
            c:UpdateLayoutElement()
            return c._text == t and c._layoutElement == e and not e.Enabled
            """, true
        },
        {
            Obj + """
            local s = o:AddComponent(typeof(CS.SliderLayer))
            local d = CS.SliderLayerData() d.power = 2 d.rect = CS.UIRect.Ensure(CS.SceneObject('Layer'))
            s.layerDatas:Add(d)
            s.fadeLayer = CS.SceneObject('Fade'):AddComponent(typeof(CS.CanvasGroup))
            s:RecordStarts()
            return s.layerDatas.Count * 10 + d.power
            """, 12.0
        },
        { Obj + "return o:AddComponent(typeof(CS.NoDrawingRayCaster)).RaycastTarget", true },
        {
            Obj + """
            local n = 0
            for _, kind in ipairs({ CS.EventPermeate, CS.GuideEventPermeate }) do
              local p = o:AddComponent(typeof(kind))
              local f = function(e) n = n + 1 end
              p:AddClickCallBack(f) p:RemoveClickCallBack(f) p:AddClickCallBack(f) p:Destroy(true)
              p.target = o
              if p.target == o and not p.bIsDrag then n = n + 10 end
            end
            return n
            """, 20L
        },
        {
            Obj + """
            local s = o:AddComponent(typeof(CS.ObjectSelecter))
            s:Init(CS.SceneObject('Cam'):AddComponent(typeof(CS.Camera)), CS.Vector3(-1, 0, 0), CS.Vector3(1, 2, 0), 2)
            s:SetOperation(3)
            local op = s.operation
            s.clickCallBack = function() end
            s.dragBeginCallBack = function(p) end
            s.dragCallBack = function(p) end
            s.dragEndCallBack = function(p) end
            s:Clear()
            local dropped = s.clickCallBack == nil and s.dragBeginCallBack == nil and s.dragCallBack == nil and s.dragEndCallBack == nil
            return op * 10 + s.operation + (dropped and 100 or 0) + s.targetRightTop.Y * 1000
            """, 2131.0
        },
        {
            Obj + """
            local s = o:AddComponent(typeof(CS.ObjectSelecter))
            return s.targetLeftBttom.X * 10 + s.targetRightTop.Y + s.operation * 100
                + (s.inDrag and 1000 or 0) + (s.mouseDown and 1000 or 0) + (s.can_click and 1000 or 0)
            """, 96.0
        },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void Scripts_reach_the_helpers_members_by_their_names(string chunk, object expected)
    {
        using var boot = new BootFixture();
        var result = boot.Lua.DoString(chunk)[0];
        if (expected is double d) Assert.Equal(d, Convert.ToDouble(result), 4);
        else Assert.Equal(expected, result);
    }
}
