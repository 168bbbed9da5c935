namespace QuizVault.Zentrik3;

/// <summary>Login progress: 0 until the login sequence has ended well, then 1.</summary>
public sealed class LoginModel : BaseModel<LoginModel>
{
    public int LoginState { get; set; }
}
