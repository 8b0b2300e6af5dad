using System.Net;

namespace Framelink.Server.Tests.Accounts;

public sealed class CodeLimitFixture : ServerFixture
{
    internal override Limits Limits => TestLimits with { MaxCodesPerWindow = 2, MaxCodesPerRequester = 4, MaxCodesPerAddress = 5 };
}

/// <summary>Code requests are limited per requester, so a stranger cannot lock another person out of their account.</summary>
public sealed class CodeRequestLimitTests(CodeLimitFixture fixture) : IClassFixture<CodeLimitFixture>
{
    private Api From(int lastByte) => new(fixture.Server.BaseUrl, null) { Client = Api.From(IPAddress.Parse($"127.0.0.{lastByte}")) };

    private static Task<Answer> Request(Api api, string email)
        => api.PostAsync("/signup/request", ("email", email), ("device_id", "device-" + email.Length), ("device_name", "T"), ("device_os", "Linux"));

    [Fact]
    public async Task A_stranger_using_up_their_requests_for_an_address_leaves_its_owner_able_to_sign_in()
    {
        const string victim = "victim@example.com";
        var stranger = From(2);
        var owner = From(3);
        (await Request(stranger, victim)).AssertSuccess();
        (await Request(stranger, victim)).AssertSuccess();
        (await Request(stranger, victim)).AssertRefused("Too many codes were requested for this address");

        (await Request(owner, victim)).AssertSuccess();

        // The stranger has two more requests in all, for other addresses; then nothing from there.
        (await Request(stranger, "a@example.com")).AssertSuccess();
        (await Request(stranger, "b@example.com")).AssertSuccess();
        (await Request(stranger, "c@example.com")).AssertRefused("from here");

        // An address takes a bounded number of codes from everyone together (which bounds the guesses at its codes).
        var third = From(4);
        (await Request(third, victim)).AssertSuccess();
        (await Request(third, victim)).AssertSuccess();
        (await Request(owner, victim)).AssertRefused("Too many codes");

        fixture.Time.Advance(TimeSpan.FromMinutes(16));
        (await Request(stranger, "c@example.com")).AssertSuccess();
        (await Request(owner, victim)).AssertSuccess();
    }
}
