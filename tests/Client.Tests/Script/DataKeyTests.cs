/*
 * Builds key replies with a throwaway RSA pair: the data key goes out encrypted with the public
 * half, the private half travels beside it as XML, and RSADecoder must recover the key from the
 * two. The Enciphered helpers make files with that key, which are opened through Decode, the
 * script loader or MyStrHelper. The fetch tests replace the static RSADecoder.KeyFront with a
 * scripted front and step frames to drive the repeated requests. As KeyFront outlives a test,
 * Dispose sets an HttpKeyFront again.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Library;
using Client.Library.Crypto;
using Client.Library.Scripting;
using Engine;

namespace Client.Tests.Script;

/// <summary>The data key: its fetch, its recovery from the key reply, and the enciphered files it opens.</summary>
public class DataKeyTests : ScriptTest
{
    /// <summary>
    /// The known file's cipher text was made with this key, and AssertNoSecretLogged repeats the
    /// literal. Changing it only here breaks the first and leaves the second looking for the wrong
    /// text.
    /// </summary>
    private static readonly byte[] DataKey = Encoding.ASCII.GetBytes("1234567890");
    private readonly RSA rsa = RSA.Create(1024);

    /// <summary>Answers "getRSAKey" from a list, inside the call or at the next <see cref="AnswerPending"/>.</summary>
    private sealed class StandInFront(bool answerInCall, params GetRSAKeyResp?[] answers) : IDataKeyFront
    {
        private readonly Queue<Action> pending = new();
        public int Requests { get; private set; }

        public void CheckRASKey(Action<GetRSAKeyResp?> onFinished)
        {
            // Answers are served in order and the last one repeats for further requests, so a list
            // holding one null fails for ever.
            var answer = answers[Math.Min(Requests, answers.Length - 1)];
            // Counted before the callback runs, so a request made from inside the callback would
            // get the next answer and not the same one again.
            Requests++;
            if (answerInCall) onFinished(answer);
            else pending.Enqueue(() => onFinished(answer));
        }

        /// <summary>
        /// Runs until the queue is empty, so a request queued by one of these callbacks is answered
        /// in the same call.
        /// </summary>
        public void AnswerPending()
        {
            while (pending.TryDequeue(out var answer)) answer();
        }
    }

    public override void Dispose()
    {
        RSADecoder.KeyFront = new HttpKeyFront();
        rsa.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// With another pair the reply is well formed but unusable: its private key does not fit the
    /// data key, which is still encrypted for the test's own pair.
    /// </summary>
    private GetRSAKeyResp Reply(byte[] dataKey, RSA? pair = null) => new()
    {
        privateKey = (pair ?? rsa).ToXmlString(includePrivateParameters: true),
        decryptKey = Convert.ToBase64String(rsa.Encrypt(dataKey, RSAEncryptionPadding.Pkcs1)),
    };

    /// <summary>
    /// XXTEA comes first and Base64 second, so Decode has to undo Base64 before it deciphers.
    /// </summary>
    private static byte[] Enciphered(byte[] plain) => Encoding.ASCII.GetBytes(Convert.ToBase64String(Xxtea.Encrypt(plain, DataKey)));

    private static byte[] Enciphered(string text) => Enciphered(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Searches the whole log, not just the errors, for the key as text, the key in Base64 and the
    /// private key's XML.
    /// </summary>
    private void AssertNoSecretLogged()
    {
        foreach (var entry in Logs.Entries)
        {
            Assert.DoesNotContain("1234567890", entry.Message);
            Assert.DoesNotContain("<RSAKeyValue>", entry.Message);
            Assert.DoesNotContain(Convert.ToBase64String(DataKey), entry.Message);
        }
    }

    [Fact]
    public void TheKeyRecoveredFromTheReplyOpensAKnownFile()
    {
        var decoder = RSADecoder.instance;
        var reply = Reply(DataKey);

        Assert.True(decoder.ResetXxKey(reply.privateKey, reply.decryptKey));

        // A fixed cipher text is needed here: the helpers encipher with the same Xxtea class, so a
        // mistake made alike in both directions would pass unseen in the other tests.
        var plain = decoder.Decode(Encoding.ASCII.GetBytes("QncB1C0rHQoZ1eRiPM4dsZtRi9pNrp7sqvX76cFXvrrIHXL6"));
        Assert.Equal("Hello World! 你好，中国！", Encoding.UTF8.GetString(plain));
        var data = new byte[] { 0, 1, 2, 255 };
        // Encode hands back the very array it was given, so data passed through it stays plain.
        Assert.Same(data, RSADecoder.Encode(data));
    }

    [Fact]
    public void BadInputLogsAndGivesEmptyWhileAnUnusableReplyKeepsTheKey()
    {
        var decoder = RSADecoder.instance;
        Assert.Empty(decoder.Decode(Enciphered("before the key")));      // no key yet
        var good = Reply(DataKey);
        decoder.ResetXxKey(good.privateKey, good.decryptKey);
        using var other = RSA.Create(1024);
        var foreign = Reply(DataKey, other);

        Assert.False(decoder.ResetXxKey(foreign.privateKey, foreign.decryptKey));
        Assert.False(decoder.ResetXxKey(null, null));
        Assert.Empty(decoder.Decode(Encoding.ASCII.GetBytes("*** not base64 ***")));
        // Four characters are one whole Base64 group, so the shortened text still decodes and the
        // damage has to be noticed when deciphering.
        Assert.Empty(decoder.Decode(Enciphered("cut short")[..^4]));
        Assert.Empty(decoder.Decode([]));

        Assert.Equal("still opens", Encoding.UTF8.GetString(decoder.Decode(Enciphered("still opens"))));
        // The five are the file read before the key, the foreign reply, the null reply, the text
        // that is not Base64 and the shortened file.
        Assert.Equal(5, Logs.Errors.Count()); // one for each bad input; the empty file is no error
        AssertNoSecretLogged();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void EveryEmptyOrFailedAnswerIsFollowedByANewRequestUntilTheKeyArrives(bool answerInCall, bool thirdUnusable)
    {
        using var other = RSA.Create(1024);
        var third = thirdUnusable ? Reply(DataKey, other) : null;
        // Null, an empty reply and a third that is null or does not fit come before the good one,
        // so the key arrives with the fourth request.
        var front = new StandInFront(answerInCall, null, new GetRSAKeyResp(), third, Reply(DataKey));
        RSADecoder.KeyFront = front;
        int finished = 0;

        RSADecoder.instance.CheckRSAKey(() => finished++);
        // Eight rounds are more than four requests need, so a count that stays at 4 also shows
        // that asking stops once the key is there.
        for (int i = 0; i < 8; i++)
        {
            Frame();
            front.AnswerPending();
        }

        Assert.Equal(4, front.Requests);
        Assert.Equal(1, finished);
        Assert.True(RSADecoder.instance.HasKey);
        AssertNoSecretLogged();
    }

    [Fact]
    public void AFrontThatFailsInsideTheCallIsAskedOncePerFrame()
    {
        // The brackets matter: a bare null would be taken as the whole params array instead of an
        // array with one null answer.
        var front = new StandInFront(true, [null]);
        RSADecoder.KeyFront = front;
        bool finished = false;

        RSADecoder.instance.CheckRSAKey(() => finished = true);
        for (int i = 0; i < 3; i++) Frame();

        // One request goes out in CheckRSAKey itself and one in each of the three frames. Asking
        // again straight from the failed callback would recurse without end.
        Assert.Equal(4, front.Requests);
        Assert.False(finished);
    }

    [Fact]
    public void TheBootWaitsForTheKeyAndFetchesItThroughTheFront()
    {
        var front = new StandInFront(false, null, Reply(DataKey));
        RSADecoder.KeyFront = front;
        bool arrived = false;

        new Client.Library.Boot.BootServices().CheckRsaKey(() => arrived = true);
        Frame();
        // Delivers the null answer, so the boot must go on waiting. The next frame sends the
        // second request, which gets the good reply.
        front.AnswerPending();
        Assert.False(arrived);
        Frame();
        front.AnswerPending();
        Frame();

        Assert.True(arrived);
        Assert.Equal(2, front.Requests);
    }

    [Fact]
    public void EncipheredScriptsAndProtocolFilesOpenWithTheKey()
    {
        var luaDir = Path.Combine(Dir, "bundle", "lua");
        var pbDir = Path.Combine(Dir, "bundle", "pb");
        Directory.CreateDirectory(Path.Combine(luaDir, "lib"));
        Directory.CreateDirectory(pbDir);
        File.WriteAllBytes(Path.Combine(luaDir, "lib", "util.lua.bytes"), Enciphered("return { twice = function(n) return 2 * n end }"));
        // The module and the main script are both enciphered, so require has to decipher too. The
        // names come as a host array, hence index 0, and hex keeps only the first of gsub's two
        // results.
        File.WriteAllBytes(Path.Combine(luaDir, "main.lua.bytes"), Enciphered("""
            local util = require("lib.util")
            doubled = util.twice(21)
            local helper = LuaHelper.instance
            local names = helper:allPbNames()
            count = #names
            first = names[0]
            local data = helper:loadPbFile(first)
            hex = data:gsub(".", function(c) return string.format("%02x", c:byte()) end)
            """));
        // 0xff and 0x80 do not form valid UTF-8 here, so the bytes would come out changed if the
        // file were turned into text on its way to Lua.
        var descriptor = new byte[] { 0x0a, 0x00, 0xff, 0x80, 0x10, 0x01 };
        File.WriteAllBytes(Path.Combine(pbDir, "game.pb.bytes"), Enciphered(descriptor));
        Lua.Scripts = new FolderScriptSource(luaDir, pbDir, enciphered: true);
        // The key has to be in place before RunIn, which reads the enciphered files.
        var good = Reply(DataKey);
        RSADecoder.instance.ResetXxKey(good.privateKey, good.decryptKey);

        var env = RunIn(new object(), "main");

        Assert.Equal(42, env["doubled"]);
        Assert.Equal(1, env["count"]);
        Assert.Equal("game.pb", env["first"]);
        Assert.Equal(Convert.ToHexString(descriptor).ToLowerInvariant(), env["hex"]);
    }

    [Fact]
    public void WholeFileReadsShareTheFileAndDecipherOnRequest()
    {
        var good = Reply(DataKey);
        RSADecoder.instance.ResetXxKey(good.privateKey, good.decryptKey);
        var path = Path.Combine(Dir, "table.bytes");
        File.WriteAllBytes(path, Enciphered("表 data"));

        // Holds a second handle with write access during the reads; a reader that did not share
        // the file with writers could be refused.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
        {
            Assert.Equal("表 data", MyStrHelper.ReadStr(path, decode: true));
            Assert.Equal(File.ReadAllBytes(path), MyStrHelper.ReadBytes(path, decode: false));
        }
        // A missing file gives an empty array without an error, unlike the undecipherable input
        // above, which logs one.
        Assert.Empty(MyStrHelper.ReadBytes(Path.Combine(Dir, "missing"), decode: true));
        Assert.Empty(Logs.Errors);
    }
}
