namespace Hillfire.Backend.Redis;

/// <summary>
/// The functions the store loads into every master. A subtree is a hash of its scalar leaves (field: the
/// leaf's path below the subtree, "" for the subtree itself; value: the scalar's JSON) and a version
/// counter; both carry the subtree's hash tag, so one function call on one shard changes them together.
/// </summary>
internal static class RedisScripts
{
    public const string Library = "hillfire";

    /// <summary>Loaded with REPLACE by every node at its start, so the newest build's text wins.</summary>
    public const string Code = """
        #!lua name=hillfire

        -- KEYS: the subtree's leaves, its version. ARGV: the shard channel, the written path below the
        -- subtree ('' for all of it), the count of new leaves, the leaves as path and JSON pairs, the
        -- change as published after the version, and, for a write the rules allowed on what they saw,
        -- the nodes their answer rests on: their count, then each one's path and the kind it had (''
        -- for a node compared whole), then the count and pairs of the leaves the whole ones held.
        -- Removes what was at and below the path and any scalar above it, stores the new leaves, bumps
        -- the version and publishes it with the change; returns the new version. When a node the rules
        -- rested on no longer holds what they saw, writes nothing and returns the version and all
        -- leaves instead, for the rules to look at again.
        local function write(keys, args)
          local tree, version, path = keys[1], keys[2], args[2]
          local count = tonumber(args[3])
          -- Prefixes are compared in place: a substring per field of the subtree cost more than all
          -- the rest of a write. 47 is '/'.
          local function under(prefix, field)
            local length = #prefix
            return length == 0 or field == prefix
              or #field > length and string.byte(field, length + 1) == 47 and string.find(field, prefix, 1, true) == 1
          end
          local function above(field)
            return field == '' or #field < #path and string.byte(path, #field + 1) == 47 and string.find(path, field, 1, true) == 1
          end
          local fields
          local guard = 5 + 2 * count
          if args[guard] then
            fields = redis.call('HKEYS', tree)
            local watches = tonumber(args[guard])
            local whole, kinds = {}, {}
            for i = 1, watches do
              local prefix, kind = args[guard + 2 * i - 1], args[guard + 2 * i]
              if kind == '' then
                whole[#whole + 1] = prefix
              else
                kinds[#kinds + 1] = prefix
                kinds[#kinds + 1] = tonumber(kind)
              end
            end
            local here, held = {}, {}
            for _, field in ipairs(fields) do
              for w = 1, #whole do
                if under(whole[w], field) then
                  here[#here + 1] = field
                  held[w] = true
                  break
                end
              end
            end
            local at = guard + 2 * watches + 1
            local want = tonumber(args[at])
            local same = #here == want
            if same and want > 0 then
              local expected = {}
              for i = 0, want - 1 do
                expected[args[at + 1 + 2 * i]] = args[at + 2 + 2 * i]
              end
              for start = 1, #here, 500 do
                local part = { unpack(here, start, math.min(#here, start + 499)) }
                local values = redis.call('HMGET', tree, unpack(part))
                for i, field in ipairs(part) do
                  if expected[field] ~= values[i] then
                    same = false
                  end
                end
              end
            end
            -- Kinds as the service tells them: 0 absent, 1 a map, 2 a text, 3 a flag, 4 a number. A
            -- node is a leaf or a map, never both, so the first field at or below it tells which; one
            -- above a node compared whole that holds a leaf is a map (a player's record above the
            -- written position, say), known without looking through the fields.
            for k = 1, #kinds, 2 do
              if not same then
                break
              end
              local prefix, kind = kinds[k], 0
              for w = 1, #whole do
                if held[w] and under(prefix, whole[w]) then
                  kind = 1
                  break
                end
              end
              for _, field in ipairs(kind == 0 and fields or {}) do
                if field == prefix then
                  local first = string.byte(redis.call('HGET', tree, field), 1)
                  kind = first == 34 and 2 or (first == 116 or first == 102) and 3 or 4
                  break
                elseif under(prefix, field) then
                  kind = 1
                  break
                end
              end
              same = kind == kinds[k + 1]
            end
            if not same then
              return { tonumber(redis.call('GET', version) or '0'), redis.call('HGETALL', tree) }
            end
          end
          if path == '' then
            redis.call('DEL', tree)
          else
            -- Leaves written again are overwritten in place; only those that go are deleted.
            local kept = {}
            for i = 0, count - 1 do
              kept[args[4 + 2 * i]] = true
            end
            for _, field in ipairs(fields or redis.call('HKEYS', tree)) do
              if not kept[field] and (under(path, field) or above(field)) then
                redis.call('HDEL', tree, field)
              end
            end
          end
          local first = 0
          while first < count do
            local last = math.min(count, first + 500) - 1
            local pairs = {}
            for i = first, last do
              pairs[#pairs + 1] = args[4 + 2 * i]
              pairs[#pairs + 1] = args[5 + 2 * i]
            end
            redis.call('HSET', tree, unpack(pairs))
            first = last + 1
          end
          local number = redis.call('INCR', version)
          redis.call('SPUBLISH', args[1], number .. '\n' .. args[4 + 2 * count])
          return number
        end

        -- Several writes, each as write takes it, of subtrees that all live on this master but not in one
        -- slot, so called with no keys. ARGV: the count of writes, then for each its leaves' key, its
        -- version's key, the count of its arguments and those arguments. Returns each write's result in
        -- turn (a number, or a table for a guarded write that found its node changed); a write that
        -- fails (its slot has moved away, say) has a text in its place, and the writes after it still run.
        local function write_many(keys, args)
          local results = {}
          local at = 2
          for w = 1, tonumber(args[1]) do
            local count = tonumber(args[at + 2])
            local own = {}
            for i = 1, count do
              own[i] = args[at + 2 + i]
            end
            local ok, result = pcall(write, { args[at], args[at + 1] }, own)
            if ok then
              results[w] = result
            else
              -- As text, not as an error: a client may not take an error inside an array.
              results[w] = 'failed: ' .. (type(result) == 'table' and tostring(result.err) or tostring(result))
            end
            at = at + 3 + count
          end
          return results
        end

        -- KEYS: the subtree's leaves, its version. Returns the version and the leaves, read together.
        local function read(keys, args)
          return { tonumber(redis.call('GET', keys[2]) or '0'), redis.call('HGETALL', keys[1]) }
        end

        -- KEYS: an address's sign-up bucket. ARGV: its size, tokens added per millisecond. Takes a token
        -- (returns 0) or returns the milliseconds until the next one.
        local function bucket(keys, args)
          local size, rate = tonumber(args[1]), tonumber(args[2])
          local clock = redis.call('TIME')
          local now = tonumber(clock[1]) * 1000 + math.floor(tonumber(clock[2]) / 1000)
          local state = redis.call('HMGET', keys[1], 'tokens', 'stamp')
          local tokens = tonumber(state[1]) or size
          local stamp = tonumber(state[2]) or now
          tokens = math.min(size, tokens + math.max(0, now - stamp) * rate)
          local wait = 0
          if tokens >= 1 then
            tokens = tokens - 1
          else
            wait = math.max(1, math.ceil((1 - tokens) / rate))
          end
          redis.call('HSET', keys[1], 'tokens', tostring(tokens), 'stamp', now)
          redis.call('PEXPIRE', keys[1], math.ceil(size / rate) + 1000)
          return wait
        end

        -- KEYS: an address's connection counts, one field per node. ARGV: this node, the limit. Counts
        -- one more for this node (returns 1) unless all nodes together hold the limit (returns 0).
        local function open(keys, args)
          local total = 0
          local counts = redis.call('HVALS', keys[1])
          for _, count in ipairs(counts) do
            total = total + tonumber(count)
          end
          if total >= tonumber(args[2]) then
            return 0
          end
          redis.call('HINCRBY', keys[1], args[1], 1)
          return 1
        end

        local function close(keys, args)
          if redis.call('HINCRBY', keys[1], args[1], -1) <= 0 then
            redis.call('HDEL', keys[1], args[1])
          end
          return 1
        end

        redis.register_function('hillfire_bucket', bucket)
        redis.register_function('hillfire_open', open)
        redis.register_function('hillfire_close', close)
        redis.register_function('hillfire_write', write)
        redis.register_function{function_name = 'hillfire_write_many', callback = write_many, flags = { 'allow-cross-slot-keys' }}
        redis.register_function{function_name = 'hillfire_read', callback = read, flags = { 'no-writes' }}
        """;
}
