using System.Numerics;
using TruckWorks.Engine.Hosting;

namespace TruckWorks.Engine.Tests.Hosting;

public class CursorPolicyTests
{
    [Fact]
    public void The_cursor_hides_once_keys_drive_while_allowed_and_shows_when_the_mouse_moves_or_a_panel_opens()
    {
        var policy = new CursorPolicy();
        // (may hide, mouse moved, keys or pad used) -> hidden afterwards
        var steps = new (bool May, bool Moved, bool Keys, bool Hidden)[]
        {
            (true, false, false, false), // nothing pressed yet: stays
            (true, false, true, true),   // driving with keys: hides
            (true, false, false, true),  // keys let go: stays hidden
            (true, true, false, false),  // the mouse moves: back
            (true, false, true, true),   // keys again
            (false, false, true, false), // a panel opens: back even while keys are held
            (true, true, true, false),   // mouse and keys in one frame: the mouse wins
        };
        foreach (var (may, moved, keys, hidden) in steps)
            Assert.Equal(hidden, policy.Update(may, moved ? new Vector2(3, -1) : Vector2.Zero, keys));
    }
}
