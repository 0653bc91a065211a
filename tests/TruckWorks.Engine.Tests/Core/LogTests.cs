/*
 * Checks that Log.Exception writes one entry holding the caller's prefix, the exception's type and
 * message, and its stack trace.
 */
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Tests.Core;

public class LogTests : EngineTestBase
{
    private static void FailDeepInside() => throw new InvalidOperationException("wheel lost");

    [Fact]
    public void Exception_keeps_its_type_message_and_stack_trace()
    {
        try
        {
            // The exception has to be really thrown, since .NET fills in the stack trace on the
            // throw.
            FailDeepInside();
        }
        catch (InvalidOperationException ex)
        {
            Log.Exception("loading failed: ", ex);
        }
        var text = Assert.Single(Log.Entries).Message;
        Assert.StartsWith("loading failed: System.InvalidOperationException: wheel lost", text);
        Assert.Contains(nameof(FailDeepInside), text);
    }
}
