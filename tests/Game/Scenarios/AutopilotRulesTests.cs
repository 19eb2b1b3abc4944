using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Scenarios;

/// <summary>The autopilot under the risk rules: it stops to call its fallen men back and never walks its crowd to nothing.</summary>
public sealed class AutopilotRulesTests : GameTestBase
{
    [Fact]
    public void Under_the_risk_rules_the_autopilot_calls_its_trail_back_before_it_grows_long()
    {
        PlayerData.Instance!.gameVersion = PlayerDataEnum.RiskAndRewardVersion;
        var kits = Settings.enemy.Materials;
        kits.RemoveRange(1, kits.Count - 1); // no bots: only the rules and the free men
        LoadLevel();
        var pilot = new SceneObject("Autopilot");
        World.KeepOnSceneLoad(pilot);
        pilot.AddComponent<Autopilot>();
        Step();
        var crowd = PlayerController.instance!.listMan!;
        var driver = crowd.GetComponent<RiskAndRewardVersion>()!;
        int allDown = 0, longest = 0, recalls = 0;
        bool lying = false;
        crowd.CircleControllerRiskVersion().OnAllManTired += v => { if (!v) allDown++; };
        MainUI.Joystick!.OnPointerDown();
        for (int f = 0; f < 40 * 60; f++)
        {
            Step();
            int trail = driver.tiredMan.Count;
            longest = Math.Max(longest, trail);
            if (lying && trail == 0) recalls++;
            lying = trail > 0;
        }
        Assert.Equal(0, allDown);
        Assert.True(recalls >= 3, $"called the trail back {recalls} times");
        Assert.True(crowd.GetCountMans() > Settings.gameSettings.StartCountMan + 10, $"ended with {crowd.GetCountMans()} men");
        // It stops at a third of the crowd down, a decision and a reaction later.
        Assert.True(longest <= 0.3f * crowd.GetCountMans() + 6, $"a trail of {longest}");
    }
}
