/*
 * Times protobuf encoding and decoding inside the Lua VM and sets both against plain Lua table
 * building. Run compiles the schema to a descriptor, hands it to the VM as a global, then loads a
 * script that builds one message and defines the loops. C# fetches those loops as LuaFunction
 * values and gives them to a Suite for timing. The same functions then go through heap_per_call to
 * find how much Lua heap one call takes.
 */
using Client.Library.Binding;
using ContentBuilder;

namespace Bench;

/// <summary>pb.encode and pb.decode of a message of about 1 KB, inside Lua: messages per second.</summary>
public sealed class PbBench : BenchCase
{
    private const int N = 20_000;

    /// <summary>
    /// Field names here must match the table keys in Script, and the package plus message name form
    /// the ".bench.Bag" that the script passes to encode and decode.
    /// </summary>
    private const string Proto = """
        syntax = "proto3";
        package bench;
        message Item { int64 id = 1; string name = 2; int32 count = 3; repeated string tags = 4; double weight = 5; }
        message Bag { int32 owner = 1; string title = 2; repeated Item items = 3; map<string, int32> totals = 4; bytes blob = 5; }
        """;

    /// <summary>
    /// The loops run inside Lua, so one call from C# covers n messages and the crossing cost is
    /// spread over them. What C# or a later chunk reads (encoded, the loop functions) is global; a
    /// local would vanish with the chunk.
    /// </summary>
    private const string Script = """
        local pb = require "pb"
        assert(pb.load(descriptor))
        local items = {}
        for i = 1, 12 do
          items[i] = { id = 1000000000 + i, name = "item-" .. i, count = i * 3, tags = { "a" .. i, "bb" .. i, "ccc" .. i }, weight = i / 7 }
        end
        local totals = {}
        for i = 1, 8 do totals["k" .. i] = i * 11 end
        bag = { owner = 42, title = "背包 bag of things", items = items, totals = totals, blob = string.rep("x", 417) }
        encoded = pb.encode(".bench.Bag", bag)
        function loop_encode(n) local e, s = pb.encode, nil for i = 1, n do s = e(".bench.Bag", bag) end return #s end
        function loop_decode(n) local d, t = pb.decode, nil for i = 1, n do t = d(".bench.Bag", encoded) end return t.owner end
        -- The floor: plain Lua making the tables and strings a decode makes (strings built, as a decoder must).
        local function copy_bag(b)
          local items = {}
          for i, it in ipairs(b.items) do
            local tags = {}
            for k, tg in ipairs(it.tags) do tags[k] = tg:sub(1) end
            items[i] = { id = it.id, name = it.name:sub(1), count = it.count, tags = tags, weight = it.weight }
          end
          local totals = {}
          for k, v in pairs(b.totals) do totals[k:sub(1)] = v end
          return { owner = b.owner, title = b.title:sub(1), items = items, totals = totals, blob = b.blob:sub(1) }
        end
        function loop_copy(n) local t for i = 1, n do t = copy_bag(bag) end return t.owner end
        -- Lua-heap bytes one call allocates, with the collector held so nothing is freed meanwhile.
        function heap_per_call(f, n)
          collectgarbage("collect")
          collectgarbage("stop")
          local before = collectgarbage("count")
          f(n)
          local used = (collectgarbage("count") - before) * 1024 / n
          collectgarbage("restart")
          collectgarbage("collect")
          return used
        end
        """;

    public override string Name => "pb";

    public override void Run()
    {
        var dir = Directory.CreateTempSubdirectory("pbbench-").FullName;
        try
        {
            var file = Path.Combine(dir, "bench.proto");
            File.WriteAllText(file, Proto);
            var descriptor = Protoc.Compile(file, dir);

            using var vm = new ScriptVM();
            // Must be set before the script runs, because its second line loads this descriptor
            // and asserts on the result.
            vm.Global["descriptor"] = descriptor;
            if (!vm.DoString(Script, "pbbench")) throw new InvalidOperationException(vm.LastError?.ToString());
            vm.DoString("encoded_size = #encoded", "pbbench");
            var size = vm.Global["encoded_size"];
            Console.WriteLine($"  message size {size} bytes");
            var encode = (LuaFunction)vm.Global["loop_encode"]!;
            var decode = (LuaFunction)vm.Global["loop_decode"]!;
            var copy = (LuaFunction)vm.Global["loop_copy"]!;

            var suite = new Suite();
            // The count given to Add equals the iterations the body makes, which keeps the
            // reported time per message.
            suite.Add("pb.encode", N, () => encode.Call(N));
            suite.Add("pb.decode", N, () => decode.Call(N));
            suite.Add("plain Lua building the decoded tables", N, () => copy.Call(N));
            suite.Run(rounds: 5);
            // Median is in nanoseconds per message, so 1e9 over it is a rate: 50,000 ns gives
            // 20,000 messages/s. The labels must equal those given to Add.
            foreach (var label in new[] { "pb.encode", "pb.decode" })
                Console.WriteLine($"  {label,-46} {1e9 / suite[label].Median,10:F0} messages/s (median)");
            var heap = (LuaFunction)vm.Global["heap_per_call"]!;
            // Lua counts its heap in KB, so the helper multiplies by 1024: growth of 100 KB over
            // 200 calls reads as 512 B/call.
            foreach (var (label, f) in new[] { ("pb.encode", encode), ("pb.decode", decode) })
                Console.WriteLine($"  {label,-46} {heap.CallWithResults([f, 200])![0],10:F0} Lua-heap B/call");
        }
        finally
        {
            // Runs on failure too, after the VM declared inside the try has been disposed.
            Directory.Delete(dir, recursive: true);
        }
    }
}
