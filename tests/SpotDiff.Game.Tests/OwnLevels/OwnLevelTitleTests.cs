using SpotDiff.Game.OwnLevels;
using SpotDiff.Game.Tests.I18n;

namespace SpotDiff.Game.Tests.OwnLevels;

/// <summary>A title of up to forty characters fits its card's field and the level screen's bar, measured with the shipped fonts.</summary>
public class OwnLevelTitleTests
{
    [Theory]
    [InlineData("Gatos")]
    [InlineData("Gatos en el sofá de la abuela, todos dor")]
    [InlineData("Mi clase de 3º B en la excursión al río!")]
    [InlineData("ОДНОКЛАССНИКИ НА ЭКСКУРСИИ У РЕКИ ЗИМОЙ")]
    [InlineData("SCHULAUSFLUGZUMSEEIMWINTERMITALLENKINDER")]
    [InlineData("おばあちゃんの家の庭で遊ぶ子どもたちと猫と犬と鳥たちの楽しい一日の思い出の写真です")]
    [InlineData("the quick brown fox jumps over the lazy d")]
    public void A_title_fits_the_card_and_the_bar(string typed)
    {
        var title = OwnLevelAbout.Clean(typed)!;
        Assert.True(title.EnumerateRunes().Count() <= OwnLevelAbout.MaxLength);
        // the card's field (252×38, less its rim) and the bar's level name (204×56)
        foreach (var (w, h, largest, smallest) in new[] { (244f, 38f, OwnLevelsPage.CardTitleSize, 12f), (196f, 56f, 28f, 14f) })
        {
            var (text, size) = OwnLevelAbout.Fit(title, w, h, largest, smallest);
            var lines = text.Split('\n');
            Assert.True(lines.Length <= 2, text);
            foreach (var line in lines)
                Assert.True(TextWidths.Measure(line, size, bold: true) <= w, $"'{line}' at {size} is {TextWidths.Measure(line, size, true):F0} wide in {w}");
            Assert.True(size * (1 + (lines.Length - 1) * 1.25f) <= h, $"{lines.Length} lines at {size} in {h}");
            // nothing is lost unless the title is cut, and then it says so
            var shown = text.Replace("\n", " ");
            Assert.True(shown == title || shown.Replace(" ", "") == title.Replace(" ", "") || shown.EndsWith('…'), shown);
        }
    }
}
