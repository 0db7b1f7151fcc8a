/*
 * Checks that VoteToSwitch returns true only on vote number FramesToSwitch, counted afresh after
 * Clear.
 */
using Zentrova.Vision.Tracking;

namespace Zentrova.Vision.Tests.Tracking;

public class PoseChoiceTests
{
    [Fact]
    public void The_other_pose_is_taken_only_after_it_has_fitted_better_for_several_frames()
    {
        var choice = new PoseChoice();
        for (var i = 1; i < PoseChoice.FramesToSwitch; i++) Assert.False(choice.VoteToSwitch());
        // Without this reset the very next vote would already return true.
        choice.Clear();
        for (var i = 1; i < PoseChoice.FramesToSwitch; i++) Assert.False(choice.VoteToSwitch());
        Assert.True(choice.VoteToSwitch());
    }
}
