namespace QuizVault.Game.Rewards.Bonus;

/// <summary>The cash bonus offered after some cash rewards of quiz levels.</summary>
public sealed class BonusFeature : IGameFeature
{
    public void Register(GameContext game)
    {
        game.Views.Add<BonusRewardView>("bonus");
        BonusControl.Instance.Source = new GameLotteryBonus();
        QuizOffers.Instance.CashBonus = next => BonusControl.Instance.TryOpenBonus(next);
    }
}
