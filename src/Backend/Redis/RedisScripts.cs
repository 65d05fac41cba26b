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
        -- subtree ('' for all of it), the count of new leaves, the leaves as path and JSON pairs, and the
        -- change as published after the version. Removes what was at and below the path and any scalar
        -- above it, stores the new leaves, bumps the version and publishes it with the change.
        local function write(keys, args)
          local tree, version, path = keys[1], keys[2], args[2]
          local count = tonumber(args[3])
          if path == '' then
            redis.call('DEL', tree)
          else
            -- Leaves written again are overwritten in place; only those that go are deleted.
            local kept = {}
            for i = 0, count - 1 do
              kept[args[4 + 2 * i]] = true
            end
            local below = path .. '/'
            local length = #below
            for _, field in ipairs(redis.call('HKEYS', tree)) do
              if not kept[field] and (field == path or field == '' or string.sub(field, 1, length) == below
                  or string.sub(path, 1, #field + 1) == field .. '/') then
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

        -- KEYS: the subtree's leaves, its version. Returns the version and the leaves, read together.
        local function read(keys, args)
          return { tonumber(redis.call('GET', keys[2]) or '0'), redis.call('HGETALL', keys[1]) }
        end

        redis.register_function('hillfire_write', write)
        redis.register_function{function_name = 'hillfire_read', callback = read, flags = { 'no-writes' }}
        """;
}
