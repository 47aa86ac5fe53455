using Xunit;

namespace Kraw.TestKit;

/// <summary>A test that opens the real window: skipped, saying why, where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: the real window cannot open here. Run the tests under xvfb-run -a -s \"-screen 0 1280x720x24\".";
    }
}

/// <summary>A table of tests that open the real window: skipped, saying why, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: the real window cannot open here. Run the tests under xvfb-run -a -s \"-screen 0 1280x720x24\".";
    }
}
