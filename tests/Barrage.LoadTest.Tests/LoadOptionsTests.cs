using Barrage.LoadTest;

namespace Barrage.LoadTest.Tests;

public class LoadOptionsTests
{
    [Theory]
    [InlineData("", "100,250,500,1000,2000,3000,5000", 10, 3, 1000)]
    [InlineData("--quick", "100,500,1000", 4, 1, 1000)]
    [InlineData("--rooms 700 --seconds 5", "700", 5, 1, 700)]
    [InlineData("--rooms 700 --repeats 3", "700", 20, 3, 700)]
    [InlineData("--steps 2000,300", "300,2000", 10, 3, 2000)]
    public void Each_form_of_the_command_line_gives_its_ladder_and_defaults(string line, string steps, int seconds, int repeats, int reference)
    {
        var options = LoadOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(steps, string.Join(',', options.Steps));
        Assert.Equal((seconds, repeats, reference), (options.Seconds, options.Repeats, options.ReferenceRooms));
    }

    [Theory]
    [InlineData("--rooms 0")]
    [InlineData("--rooms -5")]
    [InlineData("--rooms")]
    [InlineData("--seconds ten")]
    [InlineData("--steps 100,,500")]
    [InlineData("--rooms 100 --steps 200")]
    [InlineData("--bogus 1")]
    public void A_bad_command_line_is_refused_with_a_reason(string line) =>
        Assert.Throws<FormatException>(() => LoadOptions.Parse(line.Split(' ')));
}
