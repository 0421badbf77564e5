/*
 * Runs small Lua chunks against the client's widget helpers, to prove that scripts can reach their
 * members under the names they use. Each row of Expressions pairs a chunk with the value it must
 * return, and the single test method boots a Lua environment, runs the chunk and compares its
 * first result. A renamed or unreachable member therefore shows up as a script error or a wrong
 * value. The chunks fold several checks into one number, so a row's expected value has to be
 * worked out anew when a term is added.
 */
using Tern.Client.Tests.Boot;

namespace Tern.Client.Tests.Widgets;

/// <summary>The layout and event helpers as the scripts call them, through the real bridge.</summary>
[Collection(ClientStatics.Name)]
public sealed class WidgetBindingTests
{
    /// <summary>
    /// Prefixed to the rows' scripts as plain text, because a Lua local is visible only inside its
    /// own chunk. The trailing space keeps it apart from the statement that follows.
    /// </summary>
    const string Obj = "local o = CS.SceneObject('Widget') ";

    /// <summary>
    /// Several rows weight their terms so that one number shows which check failed; a flag that
    /// should be off often adds 1000. In the first ObjectSelecter row, operation 3 gives 30, the
    /// operation after Clear gives 1, four dropped callbacks give 100 and the corner's Y of 2 gives
    /// 2000, which makes 2131. The slider row is 1 layer * 10 + power 2 = 12. The EventPermeate row
    /// earns 10 for each of two kinds, and a click callback that ran would push it past 20.
    /// </summary>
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
        {
            Obj + """
            CS.UIRect.Ensure(o).SizeDelta = CS.Vector2(600, 200)
            local card = CS.SceneObject('Card') card.Node:SetParent(o.Node, false)
            CS.UIRect.Ensure(card).SizeDelta = CS.Vector2(200, 200)
            local l = o:AddComponent(typeof(CS.RoundSelectorListEx))
            l.template = card
            l.InfinateMode = true
            l.showCardCount = 3
            l.scaleMode = CS.RoundSelectorListEx.ScaleMode.All
            local filled, focused = 0, nil
            l.onCellValid = function(pos, c) filled = filled + 1 end
            l.onFocusCell = function(c, clicked) focused = c.Name end
            l.EnableDrag = false
            l.BringupInternal = 0
            l:LoadData(100, 0)
            l:BringUp(1)
            l:SetViewCenter(0, 0) l:SetRectMaskSize(1, 2) l:SetPositionOffest(0, 0)
            local top = nil
            for i = 0, l.nodes.Count - 1 do if l.nodes[i].pos == 1 then top = l.nodes[i].obj end end
            return filled * 100 + l.nodes.Count * 10 + (focused == '1' and 1 or 0) + (l:IsOnTop(top) and 0 or 1000)
            """, 651L
        },
        {
            Obj + """
            local c = o:AddComponent(typeof(CS.UIMultipleController))
            local child = CS.UIMultipleController.FControlChild()
            child.trans = CS.UIRect.Ensure(CS.SceneObject('Art'))
            c.childs:Add(child) c:RecordBornPositions()
            local dir = -1
            c.OnDragEnd = function(d) dir = d end
            c.ScrollDirection = CS.EScrollDirection.Vertical
            c.FinishDuration = 0.01
            c:FinishDrag(CS.UIMultipleController.Direction.Down)
            c:SetDraggable(false) c:Reset() c:PlayBornAnimation(true)
            return dir + c.DragThreshold + child.BornOffest + (c.Draggable and 1000 or 0)
            """, 211.0
        },
        {
            Obj + """
            CS.UIRect.Ensure(o)
            local g = o:AddComponent(typeof(CS.GoodsDarg))
            g:UpdateLimit(-10, 10, 20, -20)
            g.dragBeginAction = function() end
            g.OnDragAction = function(x, y) end
            g.OnEndDragAction = function(x, y) end
            local m = o:AddComponent(typeof(CS.MoveDrag)) m.onClick = function(s) end m:UpdateMargin()
            local t = o:AddComponent(typeof(CS.MoveDragLerp)) t.onMove = function(p) end t:UpdateMargin()
            local p = o:AddComponent(typeof(CS.PageDarg)) p:SetRaycastTarget(false) p.IsMoveTrun = true
            p.OnEndDragAction = function(d) end
            local s = o:AddComponent(typeof(CS.MoveByScroll)) s:SetScroll(nil)
            o:AddComponent(typeof(CS.ScrollCell)):UpdateBounds()
            local h = o:AddComponent(typeof(CS.ScrollHead))
            return g.limit * 100 + g.limitRT.Y + (p.raycastTarget and 1000 or 0) + h.height * 10 + CS.PageDarg.DargDirection.Right
            """, 1124.0
        },
    };

    /// <summary>
    /// In the RoundSelectorListEx row, the final 1 of 651 is there only if card 1 was the last to
    /// get the focus, and a total below 1000 also means that the card at position 1 was reported on
    /// top.
    /// </summary>
    [Theory]
    [MemberData(nameof(Expressions))]
    public void Scripts_reach_the_helpers_members_by_their_names(string chunk, object expected)
    {
        // Each row gets its own boot, disposed when the method ends, so the result is still read
        // and compared while the Lua environment is alive.
        using var boot = new BootFixture();
        // DoString returns the chunk's results as a list; each chunk returns exactly one value.
        var result = boot.Lua.DoString(chunk)[0];
        // Rows that expect a double convert the result first and compare to four decimals, so a
        // script may return an integer or a float there. Other rows compare the value as it came,
        // so a bool or long row also depends on the type Lua hands back.
        if (expected is double d) Assert.Equal(d, Convert.ToDouble(result), 4);
        else Assert.Equal(expected, result);
    }
}
