using System.Text.RegularExpressions;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Languages;
using Hushstep.Game.Menus;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.Languages;

/// <summary>The language tables: complete in every language, and the only source of what the scenes show.</summary>
/// <remarks>
/// Some of these change the language of the process (outside any run), which every text made without a run reads:
/// they run alone, so a test beside them never sees its English turn Chinese.
/// </remarks>
[Collection(ProcessLanguageCollection.Name)]
public sealed class TextTablesTests : IDisposable
{
    public void Dispose() => Tr.Use(Language.English);

    public static TheoryData<Language> EveryLanguage() => new(LanguageChoice.All);

    [Theory]
    [MemberData(nameof(EveryLanguage))]
    public void Every_table_has_every_key_with_the_same_blanks_to_fill(Language language)
    {
        var table = Tr.TableOf(language);
        Assert.Equal(English.Table.Keys.Order(), table.Keys.Order());
        foreach (var (key, text) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{language} '{key}' is empty");
            Assert.Equal(Blanks(English.Table[key]), Blanks(text));
        }
    }

    [Fact]
    public void The_stage_label_reads_stage_n_in_english_and_keeps_its_chinese_form()
    {
        Tr.Use(Language.English);
        Assert.Equal("Stage 12", GameManager.StageLabel(11));
        Tr.Use(Language.Chinese);
        Assert.Equal("阶段 12", GameManager.StageLabel(11));
    }

    /// <summary>
    /// Every text of the start screen, the stage, its panels and menus (hidden ones too) is its language's text of
    /// some key, so none was written into a scene past the tables; and a change of language reaches them all.
    /// </summary>
    [Fact]
    public void Every_text_a_stage_shows_comes_from_the_table_of_its_language_and_follows_a_change()
    {
        var stages = new List<StageEntry> { new("test/01-room.json", StageFile.Parse("""
            { "name": "room", "tutorial": 0, "floor": ["XXXXX", "X###X", "X#P#X", "X###X", "XXXXX"] }
            """, "test/01-room.json"), null) };
        using var run = GameRun.Start(firstScene: 1, stages: stages, before: s => s.Prefs.SetString(LanguageChoice.PrefKey, "zh"));
        run.StepUntilScene(DataManager.FirstStageScene);
        run.Host.Step();
        foreach (var language in new[] { Language.Chinese, Language.English, Language.Chinese })
        {
            Tr.Use(language);
            run.Host.Step();
            // besides the tables: the stage's name from its file, and the keys' names in the key settings
            var allowed = Tr.TableOf(language).Values.Append(GameManager.StageLabel(0)).Append("room").Append("")
                .Concat(KeyBindings.Actions.Select(a => KeyBindings.Shown(KeyBindings.Default(a)))).ToHashSet();
            var texts = run.Runtime.FindAll<Text>(includeInactive: true);
            Assert.True(texts.Count > 20, $"only {texts.Count} texts in the stage scene");
            // a hidden text takes the language when it shows: show them all for a frame to see what they would say
            var foreign = texts.Where(t => !t.IsActiveAndEnabled ? !allowed.Contains(Shown(t)) : !allowed.Contains(t.Value))
                .Select(t => $"{t.Name}: '{t.Value}'").ToList();
            Assert.True(foreign.Count == 0, $"{language}: texts not from its table: {string.Join(", ", foreign)}");
        }
    }

    [Fact]
    public void A_key_in_no_table_shows_itself_and_one_missing_from_a_table_shows_in_english()
    {
        Tr.Use(Language.Chinese);
        Assert.Equal("no.such.key", Tr.Get("no.such.key"));
        Assert.Equal("设置", Tr.Get("hud.settings"));
        Assert.Equal("Settings", Tr.Get(Language.English, "hud.settings"));
    }

    private static string Shown(Text text)
    {
        var local = text.GetComponent<LocalText>();
        local?.Refresh();
        return text.Value;
    }

    private static string[] Blanks(string text) => Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order().ToArray();
}

/// <summary>Tests that change the language of the process outside any run: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLanguageCollection
{
    public const string Name = "Process language";
}
