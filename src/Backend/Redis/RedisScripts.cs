/*
 * Holds the Lua text that Redis runs as functions, each call without other commands in between, so
 * a check and the write resting on it cannot be split. RedisConnection loads it and calls the
 * functions by their registered names. Single and batched writes both go through apply, which
 * answers with the new version, or with the version and all leaves when its guard no longer
 * matches, so callers must tell the two shapes apart. Arguments are found by position: with two
 * leaves and at = 0, the pairs fill args[4] to args[7], the change is args[8] and the guard starts
 * at args[9]. Sign-up buckets and connection counts use keys of their own.
 */
namespace Hillfire.Backend.Redis;

/// <summary>
/// The functions the store loads into every master. A subtree is a hash of its scalar leaves (field: the
/// leaf's path below the subtree, "" for the subtree itself; value: the scalar's JSON) and a version
/// counter; both carry the subtree's hash tag, so one function call on one shard changes them together.
/// </summary>
internal static class RedisScripts
{
    /// <summary>
    /// The header on the first line of Code spells this name out rather than taking it from here,
    /// so a rename must be made in both places. Redis replaces a library by its name, and a
    /// function name can belong to only one library on a server. Loading the same functions under a
    /// new library name is therefore refused by a master that still holds the old library, even
    /// with REPLACE, until the old one is deleted. Calls do not use this name: FCALL takes the
    /// registered function names, such as hillfire_write.
    /// </summary>
    public const string Library = "hillfire";

    /// <summary>Loaded with REPLACE by every node at its start, so the newest build's text wins.</summary>
    public const string Code = """
        #!lua name=hillfire

        -- Whether field is prefix or lies below it, compared in place: a substring per field cost more
        -- than all the rest of a write. 47 is '/'.
        local function under(prefix, field)
          local length = #prefix
          return length == 0 or field == prefix
            or #field > length and string.byte(field, length + 1) == 47 and string.find(field, prefix, 1, true) == 1
        end

        -- The leaves at and below prefix, as a table of field to value, and their count. The hash filters
        -- them itself (the pattern's own characters escaped), so only those come into the script.
        local function leaves(tree, prefix)
          local found, count = {}, 0
          if prefix == '' then
            local all = redis.call('HGETALL', tree)
            for i = 1, #all, 2 do
              found[all[i]] = all[i + 1]
            end
            return found, #all / 2
          end
          local pattern = string.gsub(prefix, '[%*%?%[%]\\]', '\\%0') .. '*'
          local length = #prefix
          local cursor = '0'
          repeat
            local reply = redis.call('HSCAN', tree, cursor, 'MATCH', pattern, 'COUNT', 1000)
            cursor = reply[1]
            local items = reply[2]
            for i = 1, #items, 2 do
              local field = items[i]
              -- The pattern also takes a sibling whose name starts with the last key ('position2').
              if found[field] == nil and (#field == length or string.byte(field, length + 1) == 47) then
                found[field] = items[i + 1]
                count = count + 1
              end
            end
          until cursor == '0'
          return found, count
        end

        -- One write of a subtree, its arguments from args[at + 1] to args[last]: the shard channel, the
        -- written path below the subtree ('' for all of it), the count of new leaves, the leaves as path
        -- and JSON pairs, the change as published after the version, and, for a write the rules allowed
        -- on what they saw, the nodes their answer rests on: their count, then each one's path and the
        -- kind it had ('' for a node compared whole), then the count and pairs of the leaves the whole
        -- ones held, and last, where the service knows it, the subtree's version that the rules' view of
        -- it was read at. Removes what was at and below the path and any scalar above it, stores the new
        -- leaves, bumps the version and publishes it with the change; returns the new version. When a
        -- node the rules rested on no longer holds what they saw, writes nothing and returns the version
        -- and all leaves instead, for the rules to look at again. Every change of a subtree bumps its
        -- version, so a subtree still at the version of the rules' view needs no comparison.
        --
        -- A node is a leaf or a map, never both: every write removes the scalars above what it stores
        -- and everything below it. So a path that holds a leaf at or below it has no scalar above it,
        -- and the leaves of a node compared whole that holds the written path are all that the write
        -- may have to remove, without another look through the subtree.
        local function apply(tree, version, args, at, last)
          local path = args[at + 2]
          local count = tonumber(args[at + 3])
          local guard = at + 5 + 2 * count
          -- A node compared whole at or above the written path, and its leaves.
          local cover, covered
          if guard <= last then
            local watches = tonumber(args[guard])
            local expect = guard + 2 * watches + 1
            local want = tonumber(args[expect])
            local seenAt = expect + 2 * want + 1
            if seenAt <= last and tonumber(redis.call('GET', version) or '0') == tonumber(args[seenAt]) then
              -- The subtree is at the version the rules' view was read at: nothing has been written to it
              -- since, so it holds what they saw, and the leaves of the node compared whole that holds the
              -- path are those sent.
              for i = guard + 1, guard + 2 * watches, 2 do
                if args[i + 1] == '' and under(args[i], path) then
                  cover = args[i]
                  break
                end
              end
              if cover then
                covered = {}
                for i = expect + 1, expect + 2 * want, 2 do
                  if under(cover, args[i]) then
                    covered[args[i]] = args[i + 1]
                  end
                end
              end
            else
              local expected = {}
              for i = expect + 1, expect + 2 * want, 2 do
                expected[args[i]] = args[i + 1]
              end
              local same, seen, compared, held = true, 0, {}, {}
              for i = guard + 1, guard + 2 * watches, 2 do
                if args[i + 1] == '' then
                  local prefix = args[i]
                  local found, number = leaves(tree, prefix)
                  for field, value in pairs(found) do
                    if not compared[field] then
                      compared[field] = true
                      seen = seen + 1
                      if expected[field] ~= value then
                        same = false
                      end
                    end
                  end
                  if number > 0 then
                    held[#held + 1] = prefix
                  end
                  if not cover and under(prefix, path) then
                    cover, covered = prefix, found
                  end
                  if not same then
                    break
                  end
                end
              end
              same = same and seen == want
              -- Kinds as the service tells them: 0 absent, 1 a map, 2 a text, 3 a flag, 4 a number. One
              -- above a node compared whole that holds a leaf is a map (a player's record above the
              -- written position, say), known without another look.
              for i = guard + 1, guard + 2 * watches, 2 do
                if not same then
                  break
                end
                local kind = args[i + 1]
                if kind ~= '' then
                  local prefix, found = args[i], 0
                  for h = 1, #held do
                    if under(prefix, held[h]) then
                      found = 1
                      break
                    end
                  end
                  if found == 0 then
                    local below = leaves(tree, prefix)
                    local value = below[prefix]
                    if value then
                      local first = string.byte(value, 1)
                      found = first == 34 and 2 or (first == 116 or first == 102) and 3 or 4
                    elseif next(below) then
                      found = 1
                    end
                  end
                  same = found == tonumber(kind)
                end
              end
              if not same then
                return { tonumber(redis.call('GET', version) or '0'), redis.call('HGETALL', tree) }
              end
            end
          end
          if path == '' then
            redis.call('DEL', tree)
          else
            -- Leaves written again are overwritten in place; only those that go are deleted.
            local kept = {}
            for i = at + 4, at + 2 + 2 * count, 2 do
              kept[args[i]] = true
            end
            local existing = covered or leaves(tree, path)
            local gone = {}
            for field in pairs(existing) do
              if not kept[field] and (under(path, field) or under(field, path)) then
                gone[#gone + 1] = field
              end
            end
            if next(existing) == nil then
              -- Nothing at or below the path: a scalar above it may stand in the way.
              local above = { '' }
              local from = 1
              while true do
                local slash = string.find(path, '/', from, true)
                if not slash then
                  break
                end
                above[#above + 1] = string.sub(path, 1, slash - 1)
                from = slash + 1
              end
              local values = redis.call('HMGET', tree, unpack(above))
              for i = 1, #above do
                if values[i] then
                  gone[#gone + 1] = above[i]
                end
              end
            end
            for first = 1, #gone, 500 do
              redis.call('HDEL', tree, unpack(gone, first, math.min(#gone, first + 499)))
            end
          end
          for first = 0, count - 1, 500 do
            local final = math.min(count, first + 500) - 1
            redis.call('HSET', tree, unpack(args, at + 4 + 2 * first, at + 5 + 2 * final))
          end
          local number = redis.call('INCR', version)
          redis.call('SPUBLISH', args[at + 1], number .. '\n' .. args[at + 4 + 2 * count])
          return number
        end

        -- KEYS: the subtree's leaves, its version. ARGV: one write, as apply takes it.
        local function write(keys, args)
          return apply(keys[1], keys[2], args, 0, #args)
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
            local ok, result = pcall(apply, args[at], args[at + 1], args, at + 2, at + 2 + count)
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
