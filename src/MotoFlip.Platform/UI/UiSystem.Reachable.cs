namespace MotoFlip.Platform.UI;

public sealed partial class UiSystem
{
    /// <summary>
    /// The names of the controls a tap at their centre would work right now (not covered by a
    /// dialog or a dim layer, on the window, interactable), in screen order: what a person could
    /// press. Drivers that play like a person use it; none means the screen offers no press.
    /// </summary>
    public void ReachableControls(List<string> names)
    {
        Layout();
        for (var i = 0; i < _count; i++)
        {
            if (_nodes[i].Handler is not Selectable s || !s.ReceivesPointer) continue;
            var c = CentreOf(i);
            if (c.X < 0 || c.Y < 0 || c.X > ScreenW || c.Y > ScreenH || HandlerOf(HitNode(c)) != s) continue;
            names.Add(_nodes[i].Obj.Name);
        }
    }
}
