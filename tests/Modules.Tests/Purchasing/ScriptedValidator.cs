using Modules.Purchasing;

namespace Modules.Tests.Purchasing;

/// <summary>A validator whose answer the test gives, when it likes.</summary>
internal sealed class ScriptedValidator() : IAPValidator(42)
{
    private TaskCompletionSource<bool> answer = new();

    public List<StoreProduct> Asked { get; } = [];

    public int UserId => id_user;

    /// <summary>Thrown instead of answering, when set.</summary>
    public Exception? Throws { get; set; }

    public override Task<bool> Validate(StoreProduct purchase)
    {
        Asked.Add(purchase);
        if (Throws is not null) throw Throws;
        return answer.Task;
    }

    public void Answer(bool valid)
    {
        answer.SetResult(valid);
        answer = new TaskCompletionSource<bool>();
    }
}
