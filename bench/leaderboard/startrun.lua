-- wrk -s startrun.lua URL -- USERS_FILE : startrun, each request from the next user of the list (a run's start and the
-- next run's ticket). PACE_MS=N: each connection waits N ms between requests (64 connections at 15 ms gave about 3,150 a second on a loaded machine).
dofile((debug.getinfo(1, "S").source:sub(2):match("(.*/)") or "./") .. "common.lua")
wrk.path = "/game/pebblegap/startrun"

local pace = tonumber(os.getenv("PACE_MS") or "0")
if pace > 0 then
  function delay() return pace end
end

local users, n, i, bad

function init(args)
  users = read_users(args[1])
  n = #users
  i = id
  bad = 0
end

function request()
  i = i % n + 1
  return wrk.format(nil, nil, nil, '{"UserID":"' .. users[i] .. '","Ticket":""}')
end

function response(status, headers, body)
  if status ~= 200 or not body:find('"Seed":', 1, true) then bad = bad + 1 end
end
