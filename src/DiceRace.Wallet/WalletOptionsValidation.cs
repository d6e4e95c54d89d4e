using Microsoft.Extensions.Options;

namespace DiceRace.Wallet;

/// Checks the bound settings when the host starts (and before the store opens).
internal sealed class WalletOptionsValidation : IValidateOptions<WalletOptions>
{
    public ValidateOptionsResult Validate(string? name, WalletOptions options)
    {
        var problems = options.Problems().ToList();
        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }
}
