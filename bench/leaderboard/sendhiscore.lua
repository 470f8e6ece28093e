-- wrk -s sendhiscore.lua URL -- USERS_FILE THREADS [FIRST LAST] : one best a request, each from the next user of
-- this thread's share of the list, or of lines FIRST..LAST of it (distinct users until those are used up; then
-- round again with a higher score).
dofile((debug.getinfo(1, "S").source:sub(2):match("(.*/)") or "./") .. "common.lua")
wrk.path = "/game/pebblegap/sendhiscore"

-- PACE_MS=N (common.lua): 64 connections at 21 ms is about 3,000 requests a second.
paced()

local users, n, step, i, round

function init(args)
  local all = read_users(args[1])
  local first, last = tonumber(args[3] or "1"), tonumber(args[4] or tostring(#all))
  users = {}
  for k = first, math.min(last, #all) do users[#users + 1] = all[k] end
  n = #users
  step = tonumber(args[2] or "8")
  i = id
  round = 1
end

function request()
  if i > n then
    i = (i - 1) % step + 1
    round = round + 1
  end
  local body = '{"HighScore":' .. (round * 1000 + i % 997) .. ',"UserID":"' .. users[i] .. '"}'
  i = i + step
  return wrk.format(nil, nil, nil, body)
end
