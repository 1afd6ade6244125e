/*
 * Reports the steps walked to the host, then zeroes the counters so that the next report starts
 * afresh.
 */
using System.Globalization;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

// The step report: each one covers the walking since the previous one.
public sealed partial class EventManager
{
    public StepCounter_DataHolder? stepCounter;

    public void PlayerSetpsCounter(string source)
    {
        stepCounter ??= new StepCounter_DataHolder();
        // Only whole steps are sent: 12.7 is reported as "12".
        stepCounter.steps = ((long)Math.Floor(charachterStepCounter)).ToString(CultureInfo.InvariantCulture);
        stepCounter.source = source;
        CallNativeMethod("PlayerSetpsCounter", HostLinkJson.Serialize(stepCounter));
        server_target = 0;
        charachterStepCounter = 0;
        server_steps = 0;
    }
}
