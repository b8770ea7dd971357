using System.Globalization;

namespace Musluk.Client.Tests;

public class CultureTests
{
    [Fact]
    public void Suite_runs_under_the_turkish_culture()
    {
        // Guards the runner setting: without it every other test would run under the machine's culture.
        Assert.Equal("tr-TR", CultureInfo.CurrentCulture.Name);
        Assert.Equal("tr-TR", CultureInfo.CurrentUICulture.Name);
    }
}
