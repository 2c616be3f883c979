using BenchmarkDotNet.Attributes;
using Config;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The user's brain in the user demo (the friendly, standing bodies, the scripted side), 1.7 s in with a short
/// pass charging: one step and decision while the button stays held, and one in the step of its release. Each
/// starts from the brain's saved state of the charge, so the restore is measured alone too.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UserBrainBenchmarks
{
    private const int ShortPass = (int)ButtonFunction.e_ButtonFunction_ShortPass;
    private UserDemoProgramme run = null!;
    private UserBrain brain = null!;
    private ScriptedController input = null!;
    private readonly CommandList list = new();

    [GlobalSetup]
    public void Setup()
    {
        ConfigMgr.Instance.ReadBinDone(BenchPlayers.Tables);
        input = UserDemoProgramme.BuiltInScript();
        run = new UserDemoProgramme(7, input, _ => { });
        for (int step = 1; step <= 170; step++) run.RunStep(step);
        brain = run.Slot.GetUserBrain()!;
        brain.TakeSnap();
        for (int i = 0; i < 8; i++) list.Acquire().isFree = false;
        for (int i = 0; i < 50; i++)
        {
            Charging();
            AtRelease();
        }
    }

    [Benchmark(Baseline = true)]
    public int RestoreOnly()
    {
        brain.RestoreSnap(true);
        return brain.GetChargeMs();
    }

    [Benchmark]
    public int Charging()
    {
        brain.RestoreSnap(true);
        input.SetButton(ShortPass, true);
        input.SetPrevButton(ShortPass, true);
        brain.Process();
        list.Init();
        brain.FillCommands(list);
        return brain.GetChargeMs();
    }

    [Benchmark]
    public int AtRelease()
    {
        brain.RestoreSnap(true);
        input.SetButton(ShortPass, false);
        input.SetPrevButton(ShortPass, true);
        brain.Process();
        list.Init();
        brain.FillCommands(list);
        return list.Count;
    }
}
