using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>The player's persistent values: coins, levels started, and the control tuning values.</summary>
public sealed class GameData : Component
{
    public static float coinFloat = 100f;
    public static int AnalysticLevel;
    public static float Sensitivity = 0.1f;
    public static float RotateSpeed = 100f;
    public static float InsectRotateSpeed = 1000f;
    public static float InsectMoveSpeed = 5f;

    public override void BeforeFirstFrame() => Init();

    /// <summary>Loads the values from stored settings, with their defaults.</summary>
    public static void Init()
    {
        coinFloat = StoredSettings.GetFloat("coinFloat", 100f);
        AnalysticLevel = StoredSettings.GetInt("AnalysticLevel", 0);
        // A stored value that would stop or spin the swarm counts as unset for the run.
        Sensitivity = Tuning.ReadStored(Tuning.Sensitivity);
        RotateSpeed = Tuning.ReadStored(Tuning.RotateSpeed);
        InsectRotateSpeed = Tuning.ReadStored(Tuning.InsectRotateSpeed);
        InsectMoveSpeed = Tuning.ReadStored(Tuning.InsectMoveSpeed);
    }

    public static void AddCoin(float coin)
    {
        coinFloat += coin;
        StoredSettings.SetFloat("coinFloat", coinFloat);
    }
}
