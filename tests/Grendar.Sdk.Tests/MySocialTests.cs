/*
 * Runs MySocial against a GameServices object built on the fixture's temporary store, and judges
 * forwarding by the number of scores that reach the local board. Start needs a live SdkFixture,
 * whose store and engine it uses. Tests set hasSignedIn by hand to open the sign-in gate, so that
 * a score can be stopped only by the condition under test. Each test puts Application.identifier
 * back itself.
 */
using System;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests;

/// <summary>The SDK's social front: it forwards only where the product offers leaderboards, and signs in only on Google Play.</summary>
public class MySocialTests
{
    private const string Board = "CgkIp7Gr0tAYEAIQAQ";

    /// <summary>
    /// Identifier, channel and current services are set before MySocial is added, since its
    /// start-up decides from them whether to sign in. The two frames give that start-up time to
    /// run.
    /// </summary>
    private static (MySocial social, GameServices services) Start(SdkFixture f, string identifier, Tolva.Channel channel)
    {
        Application.identifier = identifier;
        var sdk = new GameObject("TolvaSDK");
        sdk.AddComponent<Tolva>().curChannel = channel;
        var services = new GameServices(f.Store.FilePath, null, "Tester");
        GameServices.Current = services;
        var social = new GameObject("MySocial").AddComponent<MySocial>();
        f.Frames(2);
        return (social, services);
    }

    private static int LocalScores(SdkFixture f, GameServices s)
    {
        GameServices.Board? board = null;
        // The board arrives through a callback, so frames are stepped until it has been delivered.
        s.LoadBoard(Board, b => board = b);
        f.FramesUntil(() => board is not null, "the board loaded");
        return board!.thisComputer.Count;
    }

    [Fact]
    public void TheNullId_DoesNothing_EvenWhenSignedIn()
    {
        var saved = Application.identifier;
        using var f = new SdkFixture();
        try
        {
            // The gun game on the Chinese iOS channel offers leaderboards.
            var (social, services) = Start(f, MyConsts.Morvane_GooglePlay_Identify, Tolva.Channel.CNiOS);
            Assert.True(MyGameConfig.ShowRank());
            bool ready = false;
            // Signs in the services directly, not through MySocial, which is why hasSignedIn has
            // to be set separately below.
            services.Authenticate(ok => ready = ok);
            f.FramesUntil(() => ready, "the services signed in");
            social.hasSignedIn = true;
            // Ranking is offered and the sign-in is done, so the id alone can hold this score
            // back.
            MySocial.ReportScore(500, MySocial.NoId);
            Assert.Equal(0, LocalScores(f, services));
            // The same score with a real id is counted, which shows that the zero above came from
            // NoId and not from a broken path.
            MySocial.ReportScore(500, Board);
            Assert.Equal(1, LocalScores(f, services));
        }
        finally { Application.identifier = saved; }
    }

    [Fact]
    public void OffGooglePlay_SignInNeverReachesTheServices_SoTheBoardOnlyAsksAgain()
    {
        var saved = Application.identifier;
        using var f = new SdkFixture();
        try
        {
            var (social, services) = Start(f, MyConsts.Morvane_GooglePlay_Identify, Tolva.Channel.CNiOS);
            MySocial.ShowLeaderboardUI();
            MySocial.ShowAchievementsUI();
            // Extra frames would let a delayed sign-in request or screen show up before the
            // checks.
            f.Frames(3);
            Assert.Equal(0, services.SignInRequests);
            Assert.False(social.hasSignedIn);
            Assert.False(GameServicesScreen.shown.Alive());
        }
        finally { Application.identifier = saved; }
    }

    [Fact]
    public void ThisGame_NeitherSignsInAtStart_NorForwardsReports()
    {
        var saved = Application.identifier;
        using var f = new SdkFixture();
        try
        {
            // On Google Play the channel permits signing in, so it is the product's lack of
            // ranking that keeps start-up quiet here.
            var (social, services) = Start(f, MyConsts.Grendar_GooglePlay_Identify, Tolva.Channel.GooglePlay);
            Assert.False(MyGameConfig.ShowRank());
            Assert.Equal(0, services.SignInRequests);
            bool ready = false;
            services.Authenticate(ok => ready = ok);
            f.FramesUntil(() => ready, "the services signed in");
            // With both the services and the flag signed in, only the ShowRank answer remains to
            // block the score.
            social.hasSignedIn = true;
            MySocial.ReportScore(500, Board);
            MySocial.ReportProgress("CgkIp7Gr0tAYEAIQBA", 100);
            Assert.Equal(0, LocalScores(f, services));

            // The screens still open on request once signed in: on Google Play the first ask signs in.
            social.hasSignedIn = false;
            MySocial.ShowLeaderboardUI();
            f.FramesUntil(() => social.hasSignedIn, "MySocial signed in");
            Assert.True(f.Logged(l => l.Contains("Has Login")));
            // The first request ends with the sign-in and opens no screen; a second request is
            // needed to open it.
            Assert.False(GameServicesScreen.shown.Alive());
            MySocial.ShowLeaderboardUI();
            Assert.True(GameServicesScreen.shown.Alive());
        }
        finally { Application.identifier = saved; }
    }
}
