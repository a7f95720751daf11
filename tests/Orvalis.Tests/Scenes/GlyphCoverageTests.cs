using System.Reflection;
using System.Text;
using Orvalis.Constant;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.Tests.Data;
using Orvalis.Title;

namespace Orvalis.Tests.Scenes;

/// <summary>
/// The game's one font must hold every character the game can show: a character it lacks is
/// drawn as a gap. The texts are gathered from everywhere the game keeps them, a superset of
/// what it shows.
/// </summary>
public sealed class GlyphCoverageTests
{
    [Fact]
    public void TheFontReadsAsTheShippedFont()
    {
        var font = TrueTypeFont.Shipped.Value;

        Assert.True(font.Contains('A'));
        Assert.True(font.Contains('あ'));
        Assert.True(font.Contains('譜'));
        Assert.False(font.Contains(0x0378));
    }

    [Fact]
    public void TheFontHasAGlyphForEveryCharacterTheGameCanShow()
    {
        var sources = new Dictionary<int, List<string>>();
        void Collect(string? text, string where)
        {
            foreach (var rune in (text ?? "").EnumerateRunes())
            {
                if (Rune.IsControl(rune))
                {
                    continue;
                }

                if (!sources.TryGetValue(rune.Value, out var list))
                {
                    sources[rune.Value] = list = new List<string>();
                }

                list.Add(where);
            }
        }

        foreach (var (where, text) in Constants())
        {
            Collect(text, where);
        }

        foreach (var (where, text) in SceneTexts())
        {
            Collect(text, where);
        }

        foreach (var song in CatalogueKit.LoadShipped().Select(m => m.infoData))
        {
            var where = "song " + song.itemId;
            Collect(song.itemName, where + " name");
            Collect(song.itemNameEN, where + " English name");
            Collect(song.itemGenre, where + " genre");
            Collect(song.itemGenreEN, where + " English genre");
            Collect(song.itemDate, where + " date");
            Collect(song.itemUnLockWayText, where + " unlock text");
            Collect(song.itemUnLockWayTextEN, where + " English unlock text");
        }

        var font = TrueTypeFont.Shipped.Value;
        var missing = sources.Keys.Where(c => !font.Contains(c)).Order()
            .Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}' in {string.Join(", ", sources[c].Distinct().Take(3))}")
            .ToList();

        Assert.True(sources.ContainsKey('譜'), "The gathering found no Japanese text.");
        Assert.True(missing.Count == 0, "Characters the font lacks:\n" + string.Join("\n", missing));
    }

    // Every public text constant of the game, a superset of the texts its code sets.
    private static IEnumerable<(string Where, string Text)> Constants() =>
        typeof(OrvalisGame).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => ($"{f.DeclaringType!.Name}.{f.Name}", (string)f.GetRawConstantValue()!));

    /// <summary>
    /// The texts of the three scenes as built, hidden panels included: every label's text, both
    /// wordings of every localised text, the help pages' titles and the tips, plus the help,
    /// credits and tips the title scene builds them from.
    /// </summary>
    private static List<(string Where, string Text)> SceneTexts()
    {
        var texts = new List<(string, string)>();
        using var saves = new SaveFolder();
        SelectSceneRig.ResetRunState();
        try
        {
            using var test = new TestEngine();
            GameScenes.Register(test.Engine);
            test.Engine.RegisterScene("TitleExtras", () =>
            {
                RunWideObjects.Build();
                var root = Ui.Canvas("TitleCanvas", 0).Transform;
                var localized = new List<GameObject>();
                TitleExtras.Help(root, localized);
                TitleExtras.Credits(root, localized);
                TitleExtras.Tips(root);
            });

            foreach (var scene in new[] { SceneName.TITLE, SceneName.SELECT, SceneName.GAME, "TitleExtras" })
            {
                SceneManager.LoadScene(scene);

                // Built at the end of this frame, gathered before any of it starts.
                test.Step();
                foreach (var gameObject in test.Engine.Objects.Objects.Where(o => !o.IsDestroyed))
                {
                    var where = $"{scene}: {gameObject.Name}";
                    foreach (var component in gameObject.Components)
                    {
                        switch (component)
                        {
                            case Label label:
                                texts.Add((where, label.Text));
                                break;
                            case LocalizeText localized:
                                texts.Add((where, localized.jpStatement));
                                texts.Add((where + " (English)", localized.enStatement));
                                break;
                            case HelpPanel page:
                                texts.Add((where + " theme", page.pageTheme));
                                texts.Add((where + " English theme", page.pageThemeEN));
                                break;
                            case DisplayText tips:
                                texts.AddRange(tips.contexts.Select(t => (where + " tip", t)));
                                texts.AddRange(tips.contextsEN.Select(t => (where + " English tip", t)));
                                break;
                        }
                    }
                }
            }
        }
        finally
        {
            SelectSceneRig.ResetRunState();
        }

        return texts;
    }
}
