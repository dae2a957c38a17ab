/*
 * Checks the water wheel and the digging place through single presses, each compared with its
 * expected rows. The same wheel gives three outcomes, chosen by the state set beforehand: the
 * valve is fitted, the oil brings the bridge down, or nothing happens once it is down. The theory
 * takes a scenario's name and plays the entry found under it.
 */
namespace Keldora.Game.Tests.Conversations;

/// <summary>The valve fitted and oiled, the bridge coming down, and the toy dug up.</summary>
public class ValveToyTests
{
    private const string Wheel = "Village/River/placewatervalue";
    private const string Digging = "Village/Across/DiggingPlace/place_hafari";
    /// <summary>
    /// Read by Scenarios during static initialisation, so it has to come first.
    /// </summary>
    private static readonly (string, int)[] ElderMet = { ("talk_pir", 1) };

    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        ["the valve is fitted and wants oil"] = new(Wheel, 10, new[]
        {
            (0.0, "start say_oil; freeze; show obj[2]; show obj_cam[2]; hide obj_ui[3]"),
            (1, "say 56"),
            (5, "hide obj_cam[2]; needOil=true; release"),
        })
        {
            // needOil is absent, which makes this the fitting; the scene sets it at 6 s, after
            // waits of 1 and 5.
            Stored = ElderMet, State = "talk_bahram=1 needShovel takevalue obj_ui[3]",
        },
        // The oil goes straight to the bridge: no line again, the fitted valve and the valve icon left alone.
        ["the oiled valve brings the bridge down"] = new(Wheel, 10, new[]
        {
            (0.0, "start say_oil; hide obj_ui[4]; start bridg_to_down; freeze; play aud[11]; show obj_cam[2]; anim[10] go"),
            (2, "hide obj_cam[2]; show obj_cam[3]; anim[9] go"),
            (4, "hide obj_cam[3]; release; bridgDn=true"),
        })
        {
            // obj[2] is already showing, as the fitting leaves it, so no row shows it again.
            Stored = ElderMet, State = "talk_bahram=1 needShovel takevalue needOil obj[2] obj_ui[4]",
        },
        ["the wheel once the bridge is down: nothing, whatever is carried"] = new(Wheel, 10, Array.Empty<(double, string)>())
        {
            Stored = ElderMet, State = "talk_bahram=1 bridgDn obj_ui[3] obj_ui[4]",
        },
        ["the toy is dug up"] = new(Digging, 10, new[]
        {
            (0.0, "play aud[9]; start find_toy; freeze; show obj[3]; show obj[4]; show obj_cam[4]; hide obj[5]; hide obj_ui[5]"),
            (1, "say 55"),
            (3, "show obj_ui[6]; hide obj[4]"),
            (1, "hide obj_cam[4]; release"),
        })
        {
            Stored = ElderMet, State = "talk_bahram=1 needShovel obj_ui[5]",
        },
    };

    public static TheoryData<string> Cases => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_valve_bridge_and_toy_scenes_play_their_rows_at_their_times(string scenario) => Scenarios[scenario].Play();
}
