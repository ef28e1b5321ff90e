/*
 * Generates damaged variants of each shipped content resource and runs them through its parser,
 * where success and InvalidDataException are the two accepted outcomes. The tests share one helper
 * and differ in the resource, the record types that supply member names, and the parse call.
 */
using Velkorn.Engine;
using Velkorn.Fuzz.Tests.Support;

namespace Velkorn.Fuzz.Tests;

/// <summary>
/// The authored content resources. A damaged resource must fail with one <see cref="InvalidDataException"/> that
/// names it, never with another exception from deep inside the reader.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    public ContentFuzzTests() => Debug.Sink = (_, _) => { };

    public void Dispose()
    {
        Resources.Reset();
        Debug.Sink = null;
    }

    private static void FailsOnlyAsBadData(string resource, Type[] records, Action<string> parse, params string[] names)
    {
        // Read once, before the rounds start, so the seed is the real resource and not a text that
        // a parse callback has put in its place.
        var sound = ContentJson.ReadText(resource);
        Fuzzing.Check(Inputs.Texts([sound], [.. MemberNames.Of(records), .. names]), text =>
        {
            try
            {
                parse(text);
            }
            catch (InvalidDataException)
            {
                // The documented failure of a damaged resource.
            }
        });
    }

    [Fact]
    public void Gear_templates() =>
        FailsOnlyAsBadData(GearContent.ResourcePath, [typeof(GearTable)], text => GearContent.Parse(text));

    [Fact]
    public void Wave_tables() =>
        FailsOnlyAsBadData(WaveContent.MainPath, [typeof(WaveFile)], text => WaveContent.Parse(text));

    [Fact]
    public void Soldier_and_enemy_tables()
    {
        FailsOnlyAsBadData(UnitContent.SoldierPath, [typeof(SoldierFile)], text => UnitContent.ParseSoldiers(text));
        FailsOnlyAsBadData(UnitContent.EnemyPath, [typeof(EnemyFile)], text => UnitContent.ParseEnemies(text));
    }

    /// <summary>
    /// The menu readers take no text, so each round overrides the resource first. No record type is
    /// passed, hence the names listed by hand.
    /// </summary>
    [Fact]
    public void Menu_content() =>
        FailsOnlyAsBadData(MenuContent.ResourcePath, [], text =>
        {
            Resources.OverrideText(MenuContent.ResourcePath, text);
            MenuContent.Packs();
            MenuContent.Skills();
        }, "packs", "skills", "typePack", "ColorSol", "icon", "packName", "Infor", "isLock", "GemUnlock", "isUsed", "Normal", "Fire");
}
