/*
 * Checks that a failing journey step is reported by number and name with the steps passed before
 * it, keeps its cause as inner exception and is not counted as done.
 */
namespace Tintline.Tests;

public class JourneyTests
{
    [Fact]
    public void A_failing_step_is_named_with_the_steps_before_it()
    {
        var journey = new Journey();
        journey.Step("opens the menu", () => { });
        var e = Assert.Throws<JourneyStepException>(() => journey.Step("starts level 1", () => Assert.Equal(1, 2)));
        Assert.StartsWith("Step 2 \"starts level 1\" failed (after: opens the menu): ", e.Message, StringComparison.Ordinal);
        Assert.IsType<Xunit.Sdk.EqualException>(e.InnerException);
        Assert.Equal(["opens the menu"], journey.Done);
    }
}
