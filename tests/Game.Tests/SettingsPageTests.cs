using Xunit;

namespace Tiltfall.Tests;

/// <summary>The settings page in docs/ against the table the game reads its settings from.</summary>
public class SettingsPageTests
{
    [Fact]
    public void The_settings_page_holds_the_table_the_game_declares()
    {
        var page = File.ReadAllText(AppTests.RepoFile(Path.Combine("docs", "settings.md"))).Replace("\r\n", "\n");
        var table = SettingsTable.PageTable();
        Assert.True(page.Contains(table, StringComparison.Ordinal),
            "docs/settings.md does not hold the table of SettingsTable; print it with `dotnet run --project src/App -- --tool settings-page` "
            + "and put it in place of the page's table. The table now:\n" + table);
        // Nothing on the page that the table no longer has: every row of the page is one of the table's.
        var rows = page.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)).ToList();
        Assert.Equal(SettingsTable.ALL.Count, rows.Count);
        Assert.Equal(SettingsTable.ALL.Count, SettingsTable.ALL.Select(s => s.Key).Distinct().Count());
    }
}
