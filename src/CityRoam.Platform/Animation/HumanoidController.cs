using P = CityRoam.Platform.Animation.AnimatorControllerParameterType;

namespace CityRoam.Platform.Animation;

/// <summary>
/// The humanoid's controller: locomotion by "Speed" (idle, walk, run), airborne while not "IsGrounded", swimming while
/// "IsSwimming" (tread water to stroke by "Speed"), "Throw" on the trigger "BallThrow", "Death" while "IsDead", and action states
/// tagged "Action": "EmoteAction_0", "EmoteAction_1" … (played by name; moving cancels them), "Throw" and "ClimbOut".
/// </summary>
public static class HumanoidController
{
    public const string ActionTag = "Action";
    public const string EmotePrefix = "EmoteAction_";

    public const float WalkSpeed = 1.6f;
    public const float RunSpeed = 5f;

    /// <summary>The controller with emoteCount emote states; beyond the built-in motions they repeat them.</summary>
    public static AnimatorController Create(int emoteCount = 12)
    {
        var c = new AnimatorController("Humanoid");
        c.AddParameter("Speed", P.Float)
            .AddParameter("InputMagnitude", P.Float)
            .AddParameter("VerticalVelocity", P.Float)
            .AddParameter("IsGrounded", P.Bool, 1f)
            .AddParameter("IsSwimming", P.Bool)
            .AddParameter("IsWalking", P.Bool)
            .AddParameter("IsRunning", P.Bool)
            .AddParameter("IsDead", P.Bool)
            .AddParameter("BallThrow", P.Trigger);

        var locomotion = c.AddState("Locomotion", new BlendTree1D("Locomotion", "Speed")
            .Add(0f, HumanMotions.Idle).Add(WalkSpeed, HumanMotions.Walk).Add(RunSpeed, HumanMotions.Run));
        var air = c.AddState("Airborne", HumanMotions.Airborne);
        var swim = c.AddState("Swim", new BlendTree1D("Swim", "Speed").Add(0f, HumanMotions.TreadWater).Add(1.5f, HumanMotions.SwimStroke));
        var throwing = c.AddState("Throw", HumanMotions.Throw, ActionTag);
        var climb = c.AddState("ClimbOut", HumanMotions.ClimbOut, ActionTag);
        var death = c.AddState("Death", HumanMotions.Death);

        c.AddAnyStateTransition(death).If("IsDead").Over(0.15f);
        c.AddAnyStateTransition(throwing).If("BallThrow").IfNot("IsSwimming").IfNot("IsDead").Over(0.1f);

        locomotion.AddTransition(swim).If("IsSwimming").Over(0.3f);
        locomotion.AddTransition(air).IfNot("IsGrounded").Over(0.2f);
        air.AddTransition(swim).If("IsSwimming").Over(0.3f);
        air.AddTransition(locomotion).If("IsGrounded").Over(0.15f);
        swim.AddTransition(locomotion).IfNot("IsSwimming").Over(0.3f);
        throwing.AddTransition(locomotion).AfterExitTime(0.95f).Over(0.1f);
        climb.AddTransition(locomotion).AfterExitTime(0.95f).Over(0.1f);
        death.AddTransition(locomotion).IfNot("IsDead").Over(0.3f);

        for (var i = 0; i < Math.Max(0, emoteCount); i++)
        {
            var emote = c.AddState(EmotePrefix + i, HumanMotions.Emotes[i % HumanMotions.Emotes.Length], ActionTag);
            emote.AddTransition(locomotion).AfterExitTime(0.97f).Over(0.15f);
            emote.AddTransition(locomotion).When(AnimatorConditionMode.Greater, "InputMagnitude", 0.2f).Over(0.2f);
            emote.AddTransition(swim).If("IsSwimming").Over(0.1f);
        }
        c.DefaultState = locomotion;
        return c;
    }
}
