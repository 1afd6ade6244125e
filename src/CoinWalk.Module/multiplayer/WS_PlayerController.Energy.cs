/*
 * Turns the local avatar's movement into steps, metres and energy, and handles its contact with
 * coins. The frame loop calls StepCountCalculator while the joystick is held; this adds to the
 * distance, SetDistanceValueInMeter turns the distance into energy, and low energy sets the tired
 * and crawling flags that gait selection reads. OnTriggerEnter is a separate path: it freezes the
 * avatar through the shared IsStop, reports the catch, removes the coin and lifts the freeze half
 * a second later.
 */
using System.Globalization;
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Multiplayer;

// Steps and metres while the joystick is held, energy that falls with the distance walked, and coin contact.
public sealed partial class WS_PlayerController : ITriggerEnter
{
    public Vector3 Lastposition;
    /// <summary>
    /// A position, not a length: the point up to which walking has been measured. Code that
    /// relocates the avatar must set it too, or the jump counts as metres walked.
    /// </summary>
    public Vector3 distance;
    public float distanceInMeter;
    public float PlayerSteps;
    public int maxPlayerEnergyValue = 100;
    public int updateEnergyValueOneDegree = 100;
    public int updateEnergyValueTenDegrees = 100;
    public int testingReduceBy = 50;
    public int distanceToReduceOneDegree = 50;
    public bool isPlayerEnegryLow_walkTired;
    public bool isPlayerEnergyEmpty_crawling;

    public void StepCountCalculator()
    {
        // Steps grow by a fixed fraction per call that depends on the gait, not on metres. Walking
        // adds 0.068, so about 15 calls make one whole step.
        PlayerSteps += IsRuning ? 0.109f : IsSlowRun ? 0.073f : 0.068f;
        var p = Transform.Position;
        if (p.X == Lastposition.X && p.Z == Lastposition.Z) return;
        distanceInMeter += Vector3.Distance(distance, p);
        distance = p;
        SetDistanceValueInMeter(distanceInMeter);
        if (EventManager.inst is not { } hub) return;
        if (hub.isTestingMode) hub.SetTestText(distanceInMeter.ToString("0.00", CultureInfo.InvariantCulture));
        hub.charachterStepCounter = PlayerSteps;
        // Reports as soon as the target is reached: with a target of 100 and 90 server steps, the
        // report goes out once PlayerSteps reaches 10. A target of zero turns this off.
        if (hub.server_target > 0 && hub.server_steps + (int)PlayerSteps >= hub.server_target) ReportSteps(nameof(StepSourceName.WhileMoving));
    }

    public void SetDistanceValueInMeter(float meters)
    {
        var hub = EventManager.inst;
        // No energy is spent while the tutorial is open, although the caller has already added the
        // metres.
        if (hub is { Tutorialisopen: true }) return;
        var divisor = hub is { isTestingMode: true } ? 1 : testingReduceBy;
        distanceToReduceOneDegree = divisor;
        var whole = (int)Math.Floor(meters);
        // Whole metres are divided as integers: from a maximum of 100 with 50 metres per unit, 120
        // metres cost 2 and leave 98. Test mode spends one unit per metre.
        var energy = maxPlayerEnergyValue - (divisor == 0 ? 0 : whole / divisor);
        var reported = Math.Max(0, energy);
        if (energy != updateEnergyValueOneDegree)
        {
            updateEnergyValueOneDegree = reported;
            ReportEnergy("UpdateEnergyValueByOneDegree", reported);
        }
        // This second event goes out only on multiples of five, so from 100 the first one comes at
        // 250 metres with 95.
        if (energy % 5 == 0 && energy != updateEnergyValueTenDegrees)
        {
            updateEnergyValueTenDegrees = reported;
            ReportEnergy("UpdateEnergyValueByTenDegree", reported);
        }
        if (updateEnergyValueOneDegree <= 10)
        {
            // Energy of 6 to 10 means tired at speed 1, and 5 or less means crawling at 0.4.
            // Crawling leaves the tired flag as it is, and OnDrag handles both flags in turn.
            if (updateEnergyValueOneDegree > 5)
            {
                isPlayerEnegryLow_walkTired = true;
                playerSpeed = 1f;
            }
            else
            {
                isPlayerEnergyEmpty_crawling = true;
                playerSpeed = 0.4f;
            }
            hub?.InGameRunningState("false");
        }
        else
        {
            isPlayerEnegryLow_walkTired = isPlayerEnergyEmpty_crawling = false;
        }
    }

    static void ReportEnergy(string eventName, int energy)
    {
        if (EventManager.inst is not { } hub) return;
        var text = energy.ToString(CultureInfo.InvariantCulture);
        // The hub keeps the reduced value, and Start reads it back as the maximum, so a newly
        // created avatar continues with the energy left here.
        hub.maxPlayerEnergyValue = energy;
        if (hub.isTestingMode) hub.SetTestText(text);
        hub.CallNativeMethod(eventName, text);
    }

    public void ResetEnergy(int value)
    {
        // The distance must restart together with the maximum, because energy is computed as the
        // maximum minus what the whole distance costs.
        maxPlayerEnergyValue = updateEnergyValueOneDegree = updateEnergyValueTenDegrees = value;
        Lastposition = distance = Transform.Position;
        distanceInMeter = 0;
        isPlayerEnegryLow_walkTired = isPlayerEnergyEmpty_crawling = false;
    }

    /// <summary>The step report to the host (it resets the hub's counters).</summary>
    static void ReportSteps(string source) => EventManager.inst?.PlayerSetpsCounter(source);

    public void GoToARCoinScene() => EventManager.inst?.OpenARCoinScene();

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Coins") || other.GameObject.IsDestroyed) return;
        // The collider may sit on a child of the coin. A tagged object without a controller still
        // counts as a catch, with coin left null.
        var coin = other.GetComponent<CollectableCoinController>() ?? other.GetComponentInParent<CollectableCoinController>();
        // one coin is caught once, however many of its colliders the avatar touches
        if (coin is { caught: true }) return;
        var hub = EventManager.inst;
        // On this map the catch flow is skipped: the coin stays uncaught and in place, and only a
        // position report and the delayed movement event follow.
        if (hub is { isEgyptMapActive: true })
        {
            sendPositionRPC("");
            Delay(30f, () => EventManager.inst?.EnableDisableMovement.Invoke());
            return;
        }
        if (coin is not null)
        {
            // Set before anything else so that a contact from another collider of the same coin
            // stops at the check above.
            coin.caught = true;
            if (coin.GameObject.Scene is { } scene) CoinSparkle.Burst(scene, coin.Transform.Position + new Vector3(0, CoinTemplates.LiftHeight, 0));
            SoundManager.inst?.PlaySound_Sweet_Cartoon_Yes();
        }
        IsStop = true;
        leftjoystic?.Release();
        SetIdleAnimation();
        // Each outside call has its own catch block, so a failure is logged and the coin is still
        // removed and the freeze still lifted.
        try
        {
            if (coin is not null) PlayerPrefsManager.inst?.RemoveCoinData_PlayerCachedData(coin.LocalId);
        }
        catch (Exception e)
        {
            ModuleLog.Error("RemoveCoinData_PlayerCachedData " + e.Message);
        }
        try
        {
            WSClient.inst?.Send(WireJson.Serialize(new CATCH_COIN_EVENT { _event = RECIVED_EVENTS.catch_coin }));
        }
        catch (Exception e)
        {
            ModuleLog.Error("catch_coin " + e.Message + "\n" + e.StackTrace);
        }
        hub?.SavePlayerPositionDependOnScene();
        PlayerPrefsManager.inst?.IncreaseDestroiedCoinsCounter();

        var ar = hub?.IsDeviceSupportAR ?? false;
        if (ar && hub!.hasCameraPermission)
        {
            GetComponent<WS_PlayerView>()?.SendPlayerCurrentData("idle", false, false);
            GoToARCoinScene();
        }
        else if (ar)
        {
            // Without camera permission the host is asked for it, and the flag in the hub records
            // that a coin prompted the request.
            hub!.isCoinARCameraGranted = true;
            hub.CallNativeMethod("RequestCameraPermission", "coin");
        }
        else
        {
            try
            {
                hub?.CallNativeMethod("GamePlay_onPlayerCatchCoin", "GamePlay_onPlayerCatchCoin");
            }
            catch (Exception e)
            {
                ModuleLog.Error("EventManager.inst.GamePlay_onPlayerCatchCoin()" + e.Message);
            }
        }
        GameObject.Destroy(coin?.GameObject ?? other.GameObject);
        if (!ar) ReportSteps(nameof(StepSourceName.TriggerCoin));
        Delay(0.5f, () =>
        {
            IsStop = false;
            SetIdleAnimation();
        });
        // Integer percentage: a stored count of 10 gives 3, so new coins are generated once the
        // coin list counter is 3 or lower.
        if (hub is not null && PlayerPrefsManager.inst is { } prefs
            && hub.Services.Store.GetInt(Consts.GamePlay_NumberOfCatches) * 30 / 100 >= prefs.GetCoinListCounter())
        {
            ModuleLog.Info("***************************************ResetCoinList and GetRandomPositionsForAllAreas  *******************************************");
            GenerateCollectablesManager.inst?.GenerateCoinsInstadeOfDestroyedOnes();
        }
        Delay(30f, () => EventManager.inst?.EnableDisableMovement.Invoke());
    }
}
