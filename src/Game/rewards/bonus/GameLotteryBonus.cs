using QuizVault.Game.Rewards.Lottery;
using QuizVault.Game.Rewards.Tasks;

namespace QuizVault.Game.Rewards.Bonus;

/// <summary>The bonus prize is the game lottery's next cash configuration, drawn and credited by the server.</summary>
public sealed class GameLotteryBonus : ICashBonusSource
{
    private LotteryCfg? _cfg;

    public bool HasCashLottery()
    {
        var model = LotteryModel.Instance;
        _cfg = model.HasCashLottery() ? model.GetLotteryCfg() : null;
        return _cfg != null;
    }

    public float PrizeDollars() => _cfg == null ? 0 : DailyTaskProxy.Instance.GetRealCash(_cfg);

    public void Draw(Action<bool> done)
    {
        if (_cfg == null)
        {
            done(false);
            return;
        }
        LotteryControl.Instance.GetGameReward(_cfg, (ok, _) => done(ok));
    }
}
